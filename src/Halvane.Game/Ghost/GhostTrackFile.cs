using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Halvane.Engine.Platform;

namespace Halvane;

/// <summary>
/// The file a level's ghost is kept in, beside the replay of the best run it was recorded with.
/// Binary, little-endian: an 8-byte magic, the format version, the level, the checksum of the
/// replay it belongs to, the tick length, the pose count, the poses (a flags byte and fourteen
/// 32-bit floats each: the doctor's position and rotation, the ambulance's), then an FNV-1a 64 of
/// every byte before it. Written whole or not at all (a temporary file beside it, flushed, moved
/// over the name). Reading refuses, with a reason, anything that is not exactly such a file of the
/// expected level and replay (docs/replay.md, "The ghost").
/// </summary>
public static class GhostTrackFile
{
    /// <summary>The version of the layout this build writes and the newest it reads.</summary>
    public const int FormatVersion = 1;

    public const string Extension = ".ghost";

    /// <summary>Bytes of the magic, version, level, replay checksum, tick length and count.</summary>
    public const int HeaderBytes = 32;

    /// <summary>Bytes of one pose.</summary>
    public const int PoseBytes = 1 + (14 * 4);

    private const int SumBytes = 8;

    private static ReadOnlySpan<byte> Magic => "HVGHOST\n"u8;

    /// <summary>The track file kept beside a replay: the same name with <see cref="Extension"/>.</summary>
    public static string PathBeside(string replayPath) => Path.ChangeExtension(replayPath, Extension);

    /// <summary>The bytes of a track file of <paramref name="track"/>'s poses, belonging to the replay whose checksum is given.</summary>
    public static byte[] ToBytes(PoseTrack track, ulong replaySum)
    {
        ArgumentNullException.ThrowIfNull(track);
        var poses = track.Poses;
        var bytes = new byte[HeaderBytes + (poses.Length * PoseBytes) + SumBytes];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], track.Level);
        BinaryPrimitives.WriteUInt64LittleEndian(span[16..], replaySum);
        BinaryPrimitives.WriteSingleLittleEndian(span[24..], track.TickSeconds);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], poses.Length);
        var at = HeaderBytes;
        foreach (ref readonly var pose in poses)
        {
            span[at++] = pose.Flags;
            at = Write(span, at, pose.DoctorPosition);
            at = Write(span, at, pose.DoctorRotation);
            at = Write(span, at, pose.CarPosition);
            at = Write(span, at, pose.CarRotation);
        }

        BinaryPrimitives.WriteUInt64LittleEndian(span[at..], Checksum(span[..at]));
        return bytes;
    }

    /// <summary>Writes the track file at <paramref name="path"/> whole or not at all: a temporary file beside it, flushed, then moved over it.</summary>
    /// <param name="files">The file steps the save takes; the disk by default.</param>
    public static void Save(string path, PoseTrack track, ulong replaySum, SaveFiles? files = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        files ??= SaveFiles.Disk;
        var bytes = ToBytes(track, replaySum);
        var full = Path.GetFullPath(path);
        var temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = files.CreateNew(temp))
            {
                stream.Write(bytes);
                files.FlushToDisk(stream);
            }

            files.Replace(temp, full);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>
    /// Reads the track file at <paramref name="path"/> into <paramref name="into"/> when it is a
    /// whole, undamaged track of <paramref name="level"/> recorded at <paramref name="tickSeconds"/>
    /// and belonging to the replay with checksum <paramref name="replaySum"/>; otherwise false, with
    /// what is wrong in <paramref name="problem"/> (and <paramref name="into"/> left empty).
    /// </summary>
    public static bool TryLoad(string path, int level, ulong replaySum, float tickSeconds, PoseTrack into, out string problem)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Begin(level, tickSeconds);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "there is no such file";
                return false;
            }

            if (info.Length > HeaderBytes + ((long)into.Capacity * PoseBytes) + SumBytes)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"{info.Length} bytes is more than a track holds");
                return false;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "it cannot be read: " + ex.Message;
            return false;
        }

        return TryRead(bytes, level, replaySum, tickSeconds, into, out problem);
    }

    /// <summary>As <see cref="TryLoad"/>, from the bytes of a file.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, int level, ulong replaySum, float tickSeconds, PoseTrack into, out string problem)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Begin(level, tickSeconds);
        var c = CultureInfo.InvariantCulture;
        if (bytes.Length < HeaderBytes + SumBytes || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            problem = "it is not a ghost track";
            return false;
        }

        var format = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        if (format > FormatVersion)
        {
            problem = string.Create(c, $"it is of format {format}, newer than this build reads ({FormatVersion})");
            return false;
        }

        if (format < 1)
        {
            problem = string.Create(c, $"its format version {format} is not one");
            return false;
        }

        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes[28..]);
        if (count < 0 || count > into.Capacity || bytes.Length != HeaderBytes + (count * PoseBytes) + SumBytes)
        {
            problem = string.Create(c, $"it is cut short or too long for the {count} poses it announces");
            return false;
        }

        var end = bytes.Length - SumBytes;
        if (BinaryPrimitives.ReadUInt64LittleEndian(bytes[end..]) != Checksum(bytes[..end]))
        {
            problem = "it is damaged (its checksum does not match)";
            return false;
        }

        var fileLevel = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        if (fileLevel != level)
        {
            problem = string.Create(c, $"it is a track of level {fileLevel}, not of level {level}");
            return false;
        }

        if (BinaryPrimitives.ReadUInt64LittleEndian(bytes[16..]) != replaySum)
        {
            problem = "it belongs to another run than the kept best replay";
            return false;
        }

        var fileTick = BinaryPrimitives.ReadSingleLittleEndian(bytes[24..]);
        if (fileTick != tickSeconds)
        {
            problem = string.Create(c, $"it was recorded at ticks of {fileTick} s, the game runs at {tickSeconds} s");
            return false;
        }

        if (count == 0)
        {
            problem = "it holds no poses";
            return false;
        }

        var at = HeaderBytes;
        for (var i = 0; i < count; i++)
        {
            var pose = new GhostPose { Flags = bytes[at++] };
            at = Read(bytes, at, out pose.DoctorPosition);
            at = Read(bytes, at, out pose.DoctorRotation);
            at = Read(bytes, at, out pose.CarPosition);
            at = Read(bytes, at, out pose.CarRotation);
            if (!IsPlausible(pose))
            {
                into.Begin(level, tickSeconds);
                problem = string.Create(c, $"pose {i} holds values no run makes");
                return false;
            }

            into.Add(pose);
        }

        into.MarkWon();
        problem = "";
        return true;
    }

    // The bytes passed their checksum, so this guards against a file written by something else,
    // not against damage: a figure placed at infinity or turned by a zero quaternion would not draw.
    private static bool IsPlausible(in GhostPose pose) =>
        (pose.Flags & ~GhostPose.AllFlags) == 0
        && Finite(pose.DoctorPosition) && Unit(pose.DoctorRotation)
        && Finite(pose.CarPosition) && Unit(pose.CarRotation);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.Length() < 1e5f;

    private static bool Unit(Quaternion q) => float.IsFinite(q.Length()) && MathF.Abs(q.Length() - 1f) < 1e-3f;

    private static int Write(Span<byte> span, int at, Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(span[at..], v.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[(at + 8)..], v.Z);
        return at + 12;
    }

    private static int Write(Span<byte> span, int at, Quaternion q)
    {
        BinaryPrimitives.WriteSingleLittleEndian(span[at..], q.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], q.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[(at + 8)..], q.Z);
        BinaryPrimitives.WriteSingleLittleEndian(span[(at + 12)..], q.W);
        return at + 16;
    }

    private static int Read(ReadOnlySpan<byte> span, int at, out Vector3 v)
    {
        v = new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(span[at..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[(at + 4)..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[(at + 8)..]));
        return at + 12;
    }

    private static int Read(ReadOnlySpan<byte> span, int at, out Quaternion q)
    {
        q = new Quaternion(
            BinaryPrimitives.ReadSingleLittleEndian(span[at..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[(at + 4)..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[(at + 8)..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[(at + 12)..]));
        return at + 16;
    }

    // FNV-1a 64, as the replay file's: it tells a damaged file, it is no lock against a forger.
    private static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        var h = 14695981039346656037UL;
        foreach (var b in bytes)
        {
            h = (h ^ b) * 1099511628211UL;
        }

        return h;
    }
}
