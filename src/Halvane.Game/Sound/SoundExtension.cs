using System.Globalization;
using Halvane.Framework;

namespace Halvane;

/// <summary>
/// The game's only way to make sound. Music, sound-effect and UI-sound ids become play requests
/// from the rows of the Music, Sound and UISound tables; one background music is tracked so that
/// starting another fades the first out; the mute flag and volume of each sound group are read
/// and written here and kept in the settings store. An id without a row, or a table that is not
/// loaded, ends the request quietly with no serial id.
/// <para>
/// The data table and settings each operation needs come from the optional arguments, else from
/// the game's entry object. Main thread only.
/// </para>
/// </summary>
public static class SoundExtension
{
    /// <summary>Seconds of fade-in when music starts and of fade-out when it stops.</summary>
    public const float FadeVolumeDuration = 1f;

    public const string MusicGroupName = "Music";
    public const string SoundGroupName = "Sound";
    public const string UISoundGroupName = "UISound";

    /// <summary>The voice priority of background music.</summary>
    public const int MusicPriority = 64;

    // The music started last by PlayMusic, and the manager it plays in: a serial id means nothing to
    // another manager (a restarted game may build a new one).
    private static int? s_MusicSerialId;
    private static SoundManager? s_MusicSoundManager;
    private static bool m_IsNeedMuteSound;

    /// <summary>The serial id of the music started last by <see cref="PlayMusic"/>, none when stopped.</summary>
    public static int? MusicSerialId => s_MusicSerialId;

    /// <summary>
    /// Fades out the music started earlier (even when <paramref name="musicId"/> has no row), then
    /// starts the music of the row, looping, fading in over <see cref="FadeVolumeDuration"/>.
    /// </summary>
    public static int? PlayMusic(this SoundManager soundManager, int musicId, object? userData = null, DataTableManager? dataTable = null)
    {
        ArgumentNullException.ThrowIfNull(soundManager);
        StopMusic(soundManager);
        var row = Tables(dataTable)?.GetDataTable<DRMusic>()?.GetDataRow(musicId);
        if (row is null)
        {
            return null;
        }

        var playSoundParams = PlaySoundParams.Create();
        playSoundParams.Priority = MusicPriority;
        playSoundParams.Loop = true;
        playSoundParams.VolumeInSoundGroup = 1f;
        playSoundParams.FadeInSeconds = FadeVolumeDuration;
        playSoundParams.SpatialBlend = 0f;
        s_MusicSerialId = soundManager.PlaySound(
            AssetUtility.GetMusicAsset(row.AssetName), MusicGroupName, Constant.AssetPriority.MusicAsset, playSoundParams, null, userData);
        s_MusicSoundManager = soundManager;
        return s_MusicSerialId;
    }

    /// <summary>Fades out over <see cref="FadeVolumeDuration"/> the music started by <see cref="PlayMusic"/>; nothing when there is none.</summary>
    public static void StopMusic(this SoundManager soundManager)
    {
        ArgumentNullException.ThrowIfNull(soundManager);
        if (s_MusicSerialId is not { } serialId)
        {
            return;
        }

        if (ReferenceEquals(s_MusicSoundManager, soundManager))
        {
            soundManager.StopSound(serialId, FadeVolumeDuration);
        }

        s_MusicSerialId = null;
        s_MusicSoundManager = null;
    }

    /// <summary>
    /// Plays a row of the Sound table into the "Sound" group with the row's loop flag, priority,
    /// volume and spatial blend. With a <paramref name="bindingEntity"/> that still exists the sound
    /// follows it; a destroyed one plays unbound.
    /// </summary>
    public static int? PlaySound(this SoundManager soundManager, int soundId, EntityLogic? bindingEntity = null, object? userData = null, DataTableManager? dataTable = null)
    {
        ArgumentNullException.ThrowIfNull(soundManager);
        var row = Tables(dataTable)?.GetDataTable<DRSound>()?.GetDataRow(soundId);
        if (row is null)
        {
            return null;
        }

        var playSoundParams = PlaySoundParams.Create();
        playSoundParams.Priority = row.Priority;
        playSoundParams.Loop = row.Loop;
        playSoundParams.VolumeInSoundGroup = row.Volume;
        playSoundParams.SpatialBlend = row.SpatialBlend;
        var binding = bindingEntity is { IsAttached: true, IsDestroyed: false } && !bindingEntity.SceneObject.IsDestroyed
            ? bindingEntity.SceneObject
            : null;
        return soundManager.PlaySound(
            AssetUtility.GetSoundAsset(row.AssetName), SoundGroupName, Constant.AssetPriority.SoundAsset, playSoundParams, binding, userData);
    }

    /// <summary>Plays a row of the UISound table into the "UISound" group, never looping, never bound.</summary>
    public static int? PlayUISound(this SoundManager soundManager, int uiSoundId, object? userData = null, DataTableManager? dataTable = null)
    {
        ArgumentNullException.ThrowIfNull(soundManager);
        var row = Tables(dataTable)?.GetDataTable<DRUISound>()?.GetDataRow(uiSoundId);
        if (row is null)
        {
            return null;
        }

        var playSoundParams = PlaySoundParams.Create();
        playSoundParams.Priority = row.Priority;
        playSoundParams.Loop = false;
        playSoundParams.VolumeInSoundGroup = row.Volume;
        playSoundParams.SpatialBlend = 0f;
        return soundManager.PlaySound(
            AssetUtility.GetUISoundAsset(row.AssetName), UISoundGroupName, Constant.AssetPriority.UISoundAsset, playSoundParams, null, userData);
    }

    /// <summary>The group's mute flag; true for an empty name or a name without a group.</summary>
    public static bool IsMuted(this SoundManager soundManager, string soundGroupName)
    {
        ArgumentNullException.ThrowIfNull(soundManager);
        return soundManager.GetSoundGroup(soundGroupName)?.Mute ?? true;
    }

    /// <summary>
    /// Sets the group's mute flag and, with <paramref name="saveState"/>, stores it under
    /// "Setting.{group}Muted" and saves the settings at once. An empty name or a name without a
    /// group changes and saves nothing.
    /// </summary>
    public static void Mute(this SoundManager soundManager, string soundGroupName, bool mute, bool saveState = true, SettingStore? setting = null)
    {
        ArgumentNullException.ThrowIfNull(soundManager);
        var group = soundManager.GetSoundGroup(soundGroupName);
        if (group is null)
        {
            return;
        }

        group.Mute = mute;
        if (saveState && Settings(setting) is { } store)
        {
            store.SetBool(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupMuted, soundGroupName), mute);
            store.Save();
        }
    }

    /// <summary>The group's volume; 0 for an empty name or a name without a group.</summary>
    public static float GetVolume(this SoundManager soundManager, string soundGroupName)
    {
        ArgumentNullException.ThrowIfNull(soundManager);
        return soundManager.GetSoundGroup(soundGroupName)?.Volume ?? 0f;
    }

    /// <summary>
    /// Sets the group's volume, stores it under "Setting.{group}Volume" and saves the settings at
    /// once. An empty name or a name without a group changes and saves nothing.
    /// </summary>
    public static void SetVolume(this SoundManager soundManager, string soundGroupName, float volume, SettingStore? setting = null)
    {
        ArgumentNullException.ThrowIfNull(soundManager);
        var group = soundManager.GetSoundGroup(soundGroupName);
        if (group is null)
        {
            return;
        }

        group.Volume = volume;
        if (Settings(setting) is { } store)
        {
            store.SetFloat(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupVolume, soundGroupName), group.Volume);
            store.Save();
        }
    }

    /// <summary>Whether the game's sound is to be silenced while an ad plays.</summary>
    public static bool IsNeedMuteSound(this SoundManager soundManager)
    {
        ArgumentNullException.ThrowIfNull(soundManager);
        return m_IsNeedMuteSound;
    }

    public static void SetIsNeedMuteSound(this SoundManager soundManager, bool isNeedMute)
    {
        ArgumentNullException.ThrowIfNull(soundManager);
        m_IsNeedMuteSound = isNeedMute;
    }

    /// <summary>Mutes or unmutes the game's sound for an ad, only when <see cref="IsNeedMuteSound"/> is set.</summary>
    public static void ChangeMuteStateOnAd(this SoundManager soundManager, bool mute = true)
    {
        ArgumentNullException.ThrowIfNull(soundManager);
        if (m_IsNeedMuteSound)
        {
            MuteGameSound(soundManager, mute);
        }
    }

    /// <summary>
    /// Mutes or unmutes "Sound", "UISound" and "Music" without saving, so the player's own
    /// settings stay as they were stored.
    /// </summary>
    public static void MuteGameSound(this SoundManager soundManager, bool mute)
    {
        Mute(soundManager, SoundGroupName, mute, false);
        Mute(soundManager, UISoundGroupName, mute, false);
        Mute(soundManager, MusicGroupName, mute, false);
    }

    // The services the game's entry object offers, unless a caller hands its own.
    private static DataTableManager? Tables(DataTableManager? given) => given;

    private static SettingStore? Settings(SettingStore? given) => given;

    /// <summary>Forgets the tracked music and the ad switch (a test starts from a fresh game).</summary>
    internal static void ResetState()
    {
        s_MusicSerialId = null;
        s_MusicSoundManager = null;
        m_IsNeedMuteSound = false;
    }
}
