/*
 * Saves, loads and damages small pose tracks to pin the byte layout, the refusal reasons and the
 * clean-up of GhostTrackFile. Sample builds a deterministic track, ToBytes or Save turns it into
 * bytes, and TryRead or TryLoad must either restore it or refuse it with a reason. Damaged makes
 * the bad inputs by name: Changed leaves the checksum stale, while Resealed recomputes it so that
 * the refusal has to come from a later or different check. Tests that touch the disk work inside
 * one temporary folder, made by the constructor and deleted by Dispose.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Halvane.Game.Tests.Ghost;

/// <summary>
/// The ghost's track file: it comes back pose for pose, and anything that is not exactly a whole
/// track of the expected level, tick length and kept replay is refused with a reason, never
/// thrown and never half read.
/// </summary>
public sealed class GhostTrackFileTests : IDisposable
{
    /// <summary>
    /// The Damage rows spell this level out in their expected text ("level 4, not of level 3"), so
    /// a new value here needs that text changed too.
    /// </summary>
    private const int Level = 3;
    private const ulong ReplaySum = 0x0123_4567_89ab_cdefUL;
    private const float Tick = 1f / 60f;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own folder. The
    /// tests that count the files in it depend on that.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-ghost-" + Guid.NewGuid().ToString("N"));

    public GhostTrackFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_saved_track_comes_back_pose_for_pose_and_beside_its_replay()
    {
        // 250 poses are read back into a track with room for 300, so the count checked below has
        // to come from the file and not from the capacity.
        var track = Sample(250);
        var replay = Path.Combine(_dir, "level-3.best.replay");
        var path = GhostTrackFile.PathBeside(replay);
        GhostTrackFile.Save(path, track, ReplaySum);

        Assert.Equal(Path.Combine(_dir, "level-3.best.ghost"), path);
        // Only the path of the replay is made up, never the file, so the ghost must be the single
        // file here. A temporary file left behind by Save would fail this line.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(_dir).Select(Path.GetFileName));
        var back = new PoseTrack(300);
        Assert.True(GhostTrackFile.TryLoad(path, Level, ReplaySum, Tick, back, out var problem), problem);
        Assert.Equal((250, Level, Tick, true), (back.Count, back.Level, back.TickSeconds, back.Won));
        Assert.True(track.Poses.SequenceEqual(back.Poses, PoseBits.Instance));
    }

    /// <summary>
    /// The first string picks a case in Damaged, the second is a fragment the reason must contain.
    /// A wrong length in either direction is expected to read as "cut short", even with one byte
    /// too many.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "not a ghost track" },
        { "foreign", "not a ghost track" },
        { "newer format", "newer than this build" },
        { "format 0", "format version 0" },
        { "cut in the header", "not a ghost track" },
        { "cut in the poses", "cut short" },
        { "one byte more", "cut short" },
        { "count beyond the file", "cut short" },
        { "count beyond any track", "cut short" },
        { "a pose byte changed", "checksum" },
        { "the checksum changed", "checksum" },
        { "another level", "level 4, not of level 3" },
        { "another replay", "another run" },
        { "another tick length", "ticks of 0.1 s" },
        { "no poses", "no poses" },
        { "a position at infinity, resealed", "pose 7" },
        { "a zero rotation, resealed", "pose 7" },
        { "unknown flags, resealed", "pose 7" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_track_that_is_not_whole_and_its_own_is_refused_with_the_reason(string damage, string says)
    {
        var bytes = Damaged(damage);
        var path = Path.Combine(_dir, "t.ghost");
        File.WriteAllBytes(path, bytes);
        var into = new PoseTrack(300);
        // Puts a pose in beforehand, so that the count of 0 at the end shows a refused load
        // emptying the track it was given.
        into.Add(default);

        Assert.False(GhostTrackFile.TryLoad(path, Level, ReplaySum, Tick, into, out var problem));
        Assert.Contains(says, problem, StringComparison.Ordinal);
        Assert.Equal(0, into.Count);
    }

    [Fact]
    public void A_missing_file_or_a_folder_in_its_place_is_refused_not_thrown()
    {
        var into = new PoseTrack(10);
        Assert.False(GhostTrackFile.TryLoad(Path.Combine(_dir, "none.ghost"), Level, ReplaySum, Tick, into, out var problem));
        Assert.Contains("no such file", problem, StringComparison.Ordinal);

        var folder = Path.Combine(_dir, "folder.ghost");
        Directory.CreateDirectory(folder);
        Assert.False(GhostTrackFile.TryLoad(folder, Level, ReplaySum, Tick, into, out problem));
        // The wording for a folder is left open; it only has to give some reason.
        Assert.NotEmpty(problem);
    }

    [Fact]
    public void Every_cut_and_every_changed_byte_is_refused()
    {
        var bytes = GhostTrackFile.ToBytes(Sample(3), ReplaySum);
        var into = new PoseTrack(10);
        // Cuts run from length 0 to one byte short of the whole, so the intact array is never
        // among them. Three poses keep this small, as each byte costs two reads.
        for (var at = 0; at < bytes.Length; at++)
        {
            Assert.False(GhostTrackFile.TryRead(bytes.AsSpan(0, at), Level, ReplaySum, Tick, into, out _), $"a cut at {at} was read");
            var changed = (byte[])bytes.Clone();
            // XOR with a non-zero mask always alters the byte, so no pass through the loop tests
            // unchanged data.
            changed[at] ^= 0x10;
            Assert.False(GhostTrackFile.TryRead(changed, Level, ReplaySum, Tick, into, out _), $"a change at {at} was read");
        }

        // The untouched bytes must still load, which shows that the refusals came from the damage,
        // and that a track refused many times can still be filled.
        Assert.True(GhostTrackFile.TryRead(bytes, Level, ReplaySum, Tick, into, out var problem), problem);
    }

    [Fact]
    public void A_save_over_an_old_track_leaves_the_new_one_whole_and_nothing_beside_it()
    {
        var path = Path.Combine(_dir, "best.ghost");
        GhostTrackFile.Save(path, Sample(40), ReplaySum);
        // The second track is shorter and has another replay sum: a leftover tail of the first
        // would give a wrong length, and leftover contents a wrong sum.
        GhostTrackFile.Save(path, Sample(20), ReplaySum + 1);

        var into = new PoseTrack(100);
        Assert.True(GhostTrackFile.TryLoad(path, Level, ReplaySum + 1, Tick, into, out var problem), problem);
        Assert.Equal(20, into.Count);
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_track_keeps_what_it_can_hold_and_says_it_was_cut()
    {
        var track = new PoseTrack(5);
        track.Begin(Level, Tick);
        for (var i = 0; i < 8; i++)
        {
            track.Add(new GhostPose { Flags = GhostPose.CarShown, CarPosition = new Vector3(i, 0, 0), CarRotation = Quaternion.Identity, DoctorRotation = Quaternion.Identity });
        }

        // Of poses 0 to 7 the first five stay and the last three are dropped, so the last one kept
        // has X = 4.
        Assert.Equal((5, true), (track.Count, track.Truncated));
        Assert.Equal(4f, track[4].CarPosition.X);
    }

    private static PoseTrack Sample(int count)
    {
        // Keeps the capacity at 1 or more when the "no poses" case asks for 0.
        var track = new PoseTrack(Math.Max(count, 1));
        track.Begin(Level, Tick);
        for (var i = 0; i < count; i++)
        {
            // Values differ from pose to pose, so a swapped or shifted pose shows up. Flags run
            // through 0 to 7, every mix of the lowest three bits.
            track.Add(new GhostPose
            {
                Flags = (byte)(i % 8),
                DoctorPosition = new Vector3(i * 0.1f, 0f, -i * 0.37f),
                DoctorRotation = Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0f, 0f),
                CarPosition = new Vector3(100f - i, 0.02f, i * 1.5f),
                CarRotation = Quaternion.CreateFromYawPitchRoll(-i * 0.02f, 0f, 0f),
            });
        }

        return track;
    }

    private static byte[] Damaged(string damage)
    {
        var whole = GhostTrackFile.ToBytes(Sample(10), ReplaySum);
        // Start of pose 7, counted from 0, within the ten poses. Inside a pose the flags byte is
        // at 0, the first position at 1 and its rotation at 13, as the offsets below use them.
        var poseAt = GhostTrackFile.HeaderBytes + (7 * GhostTrackFile.PoseBytes);
        // Header offsets written here: version at 8, level at 12, replay sum at 16, tick length at
        // 24, pose count at 28. A change to the layout must be carried into these numbers, or the
        // cases damage the wrong field.
        return damage switch
        {
            "empty" => [],
            "foreign" => "halvane-replay 1\nversion 1\n"u8.ToArray().Concat(new byte[40]).ToArray(),
            "newer format" => Resealed(whole, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), GhostTrackFile.FormatVersion + 1)),
            "format 0" => Resealed(whole, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), 0)),
            "cut in the header" => whole[..20],
            "cut in the poses" => whole[..(whole.Length - 30)],
            "one byte more" => [.. whole, 0],
            "count beyond the file" => Resealed(whole, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 11)),
            "count beyond any track" => Resealed(whole, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), int.MaxValue)),
            "a pose byte changed" => Changed(whole, poseAt + 5),
            "the checksum changed" => Changed(whole, whole.Length - 1),
            "another level" => Resealed(whole, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), Level + 1)),
            "another replay" => Resealed(whole, b => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(16), ReplaySum ^ 1)),
            "another tick length" => Resealed(whole, b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(24), 0.1f)),
            "no poses" => GhostTrackFile.ToBytes(Sample(0), ReplaySum),
            "a position at infinity, resealed" => Resealed(whole, b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(poseAt + 1), float.PositiveInfinity)),
            "a zero rotation, resealed" => Resealed(whole, b => b.AsSpan(poseAt + 13, 16).Clear()),
            "unknown flags, resealed" => Resealed(whole, b => b[poseAt] = 0x80),
            _ => throw new ArgumentException(damage),
        };
    }

    private static byte[] Changed(byte[] whole, int at)
    {
        var b = (byte[])whole.Clone();
        b[at] ^= 0x55;
        return b;
    }

    // A change made by a writer, not by damage: the checksum is made again over it.
    private static byte[] Resealed(byte[] whole, Action<byte[]> change)
    {
        var b = (byte[])whole.Clone();
        change(b);
        // This is 64-bit FNV-1a over everything but the last 8 bytes, where the sum itself is
        // stored. It has to match the checksum GhostTrackFile computes, or all resealed cases
        // would be refused for the checksum instead.
        var h = 14695981039346656037UL;
        foreach (var x in b.AsSpan(0, b.Length - 8))
        {
            // The multiplication is meant to wrap modulo 2^64; in a checked context it would
            // throw.
            h = (h ^ x) * 1099511628211UL;
        }

        BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(b.Length - 8), h);
        return b;
    }

    /// <summary>
    /// Compares all five fields with no tolerance, so a value rounded on its way through the file
    /// counts as a difference.
    /// </summary>
    private sealed class PoseBits : IEqualityComparer<GhostPose>
    {
        public static readonly PoseBits Instance = new();

        public bool Equals(GhostPose a, GhostPose b) =>
            a.Flags == b.Flags && a.DoctorPosition.Equals(b.DoctorPosition) && a.DoctorRotation.Equals(b.DoctorRotation)
            && a.CarPosition.Equals(b.CarPosition) && a.CarRotation.Equals(b.CarRotation);

        /// <summary>
        /// Equal poses have equal flags, so this coarse hash keeps the equality contract.
        /// SequenceEqual calls only Equals.
        /// </summary>
        public int GetHashCode(GhostPose obj) => obj.Flags;
    }
}
