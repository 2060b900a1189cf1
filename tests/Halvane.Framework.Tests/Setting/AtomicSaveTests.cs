/*
 * Runs three different writers against a real temporary folder and checks the order of their file
 * operations. Save picks the writer by name and hands it a RecordingSaveFiles, whose Steps list
 * holds one line of text for each operation. The test reads those lines in order and then looks at
 * what is left in the folder.
 */
using System.Globalization;
using Halvane.Engine.Core;
using Halvane.Engine.Platform;
using Halvane.Framework.Setting;

namespace Halvane.Framework.Tests.Setting;

/// <summary>
/// Every save that replaces a file the player keeps writes a fresh file beside it, flushes that to
/// the disk and only then moves it over the old one: a power cut after the move must not find a
/// renamed file whose bytes were still in the cache.
/// </summary>
public sealed class AtomicSaveTests : IDisposable
{
    private const string OldFile = "{ \"Old\": true }";

    private readonly string _dir = Directory.CreateTempSubdirectory("halvane-atomic-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// These names select both the file name in the test and the branch in Save, so a new writer
    /// needs an entry in each.
    /// </summary>
    public static TheoryData<string> Writers => ["settings", "replay", "ghost track"];

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_save_flushes_the_whole_new_file_to_the_disk_before_moving_it_over_the_old_one(string writer)
    {
        var files = new RecordingSaveFiles();
        var path = Path.Combine(_dir, writer switch { "settings" => "settings.json", "replay" => "run.replay", _ => "run.ghost" });
        // An old file must already be there, so that the save replaces something.
        File.WriteAllText(path, OldFile);

        Save(writer, path, files);

        Assert.Equal(3, files.Steps.Count);
        // Cuts the temporary file's name out of the first step. It must start with the target's
        // name and a dot, such as "settings.json.", and end in ".tmp".
        var temp = files.Steps[0]["create ".Length..];
        Assert.StartsWith(Path.GetFileName(path) + ".", temp, StringComparison.Ordinal);
        Assert.EndsWith(".tmp", temp, StringComparison.Ordinal);
        // The flushed length must equal the length of the final file, so a flush made before the
        // last bytes were written fails.
        Assert.Equal("flush " + new FileInfo(path).Length.ToString(CultureInfo.InvariantCulture), files.Steps[1]);
        Assert.Equal($"replace {temp} -> {Path.GetFileName(path)}", files.Steps[2]);
        Assert.NotEqual(OldFile, File.ReadAllText(path));
        // Only the target may remain; a leftover temporary file would show up here.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    private static void Save(string writer, string path, SaveFiles files)
    {
        if (writer == "settings")
        {
            var store = new SettingStore(path, new Logger(), files: files);
            store.SetBool("Setting.UnlockState2", true);
            Assert.True(store.Save());
            return;
        }

        if (writer == "ghost track")
        {
            var track = new PoseTrack(4);
            track.Begin(1, 1f / 60f);
            // The rotations are set explicitly because a default Quaternion is all zeros, which is
            // not a rotation.
            track.Add(new GhostPose { DoctorRotation = System.Numerics.Quaternion.Identity, CarRotation = System.Numerics.Quaternion.Identity });
            GhostTrackFile.Save(path, track, replaySum: 1, files);
            return;
        }

        var replay = new ReplayFile { Version = "1.0.0", Rules = 1, Level = 1, Seed = 1, End = new ReplayCheck(9, 1) };
        replay.Inputs.Add(new ReplayInput(0, 0, System.Numerics.Vector2.Zero));
        replay.Save(path, files);
    }
}
