using System.Text;
using Halvane.Engine.Core;
using Halvane.Framework.DataTables;
using Halvane.Framework.Resource;
using Halvane.Framework.Setting;
using Halvane.Framework.Sound;
using Halvane.Game.Tests.DataTable;

namespace Halvane.Game.Tests.Sound;

/// <summary>
/// The real sound manager on the silent backend over a temporary content folder: the shipped
/// Music, Sound and UISound tables, silent stand-ins for every audio file they name (the silent
/// backend measures length only) and a settings file of its own.
/// </summary>
internal sealed class SoundRig : IDisposable
{
    public const float MusicSeconds = 4f;
    public const float SoundSeconds = 0.5f;
    private const float Step = 0.05f;

    private readonly string _root;

    public SoundRig(int musicVoices = 2, int soundVoices = 4, bool loadTables = true)
    {
        _root = Directory.CreateTempSubdirectory("halvane-sound-").FullName;
        foreach (var table in new[] { "Music", "Sound", "UISound" })
        {
            Copy(AssetUtility.GetDataTableAsset(table, false));
        }

        foreach (var name in new[] { "menu", "level", "about" })
        {
            Write(AssetUtility.GetMusicAsset(name), Wav(MusicSeconds));
        }

        foreach (var name in new[] { "button", "success", "fail", "wheelchair", "siren", "groan" })
        {
            Write(AssetUtility.GetSoundAsset(name), Wav(SoundSeconds));
        }

        Write(AssetUtility.GetUISoundAsset("click"), Wav(SoundSeconds));

        Resources = new ResourceManager(_root, World.Time, World.Log);
        Data = new DataRig(Resources);
        Sound = new SoundManager(Resources, Backend, Data.Hub, World.Time, World.Log);
        Sound.AddSoundGroup("Music", musicVoices);
        Sound.AddSoundGroup("Sound", soundVoices);
        Sound.AddSoundGroup("UISound", 2);
        Settings = new SettingStore(SettingsPath, World.Log);
        Data.Hub.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, e) => Started.Add(((PlaySoundSuccessEventArgs)e).SoundAssetName));
        Data.Hub.Subscribe(PlaySoundFailureEventArgs.EventId, (_, e) => Refused.Add(((PlaySoundFailureEventArgs)e).ErrorCode));
        if (loadTables)
        {
            foreach (var table in new[] { "Music", "Sound", "UISound" })
            {
                Data.Tables.LoadDataTable(table, false);
            }

            Run(0.1f);
            Assert.Equal(["Music", "Sound", "UISound"], Data.Loaded);
        }
    }

    public World World { get; } = new();

    public SilentSoundBackend Backend { get; } = new();

    public ResourceManager Resources { get; }

    public DataRig Data { get; }

    public DataTableManager Tables => Data.Tables;

    public SoundManager Sound { get; }

    public SettingStore Settings { get; }

    public string SettingsPath => Path.Combine(_root, "settings.json");

    /// <summary>Asset paths of the sounds that started, in order.</summary>
    public List<string> Started { get; } = [];

    public List<PlaySoundErrorCode> Refused { get; } = [];

    /// <summary>Runs frames for <paramref name="seconds"/> in the frame order of the game.</summary>
    public void Run(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Step)
        {
            World.AdvanceTime(Step);
            Data.Hub.Update();
            Sound.Update(Step);
            Resources.Step();
        }

        Data.Hub.Update();
    }

    /// <summary>The settings as a fresh start of the game would read them from disk.</summary>
    public SettingStore Reloaded() => new(SettingsPath, World.Log);

    public void Dispose()
    {
        Sound.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private void Copy(string assetName) => Write(assetName, File.ReadAllBytes(RepoPaths.Asset(assetName)));

    private void Write(string assetName, byte[] data)
    {
        var path = Path.Combine(_root, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    /// <summary>A silent 8 kHz mono 16-bit WAV file of the given length.</summary>
    private static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        var dataBytes = (int)(seconds * rate) * 2;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        w.Write(new byte[dataBytes]);
        w.Flush();
        return stream.ToArray();
    }
}
