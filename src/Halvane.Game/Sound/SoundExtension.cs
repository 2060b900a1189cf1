using System.Globalization;
using System.Runtime.CompilerServices;
using Halvane.Framework.DataTables;
using Halvane.Framework.Entities;
using Halvane.Framework.Setting;
using Halvane.Framework.Sound;

namespace Halvane;

/// <summary>
/// The game's only way to make sound. Music, sound-effect and UI-sound ids become play requests
/// from the rows of the Music, Sound and UISound tables; one background music is tracked so that
/// starting another fades the first out; the mute flag and volume of each sound group are read
/// and written here and kept in the settings store. An id without a row, or a table that is not
/// loaded, ends the request quietly with no serial id.
/// <para>
/// The data table and settings each operation needs come from the optional arguments, else from
/// <see cref="GameEntry"/>. The tracked music and the ad switch belong to the sound manager they
/// were set on: the game has one, and a serial id means nothing to any other (a restarted game or
/// a test may build a new one). Main thread only.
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

    private static readonly ConditionalWeakTable<SoundManager, State> s_States = new();

    /// <summary>The serial id of the music started last by <see cref="PlayMusic"/>, none when stopped.</summary>
    public static int? MusicSerialId(this SoundManager soundManager) => StateOf(soundManager).s_MusicSerialId;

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
        var state = StateOf(soundManager);
        state.s_MusicSerialId = soundManager.PlaySound(
            row.AssetPath, MusicGroupName, Constant.AssetPriority.MusicAsset, playSoundParams, null, userData);
        return state.s_MusicSerialId;
    }

    /// <summary>Fades out over <see cref="FadeVolumeDuration"/> the music started by <see cref="PlayMusic"/>; nothing when there is none.</summary>
    public static void StopMusic(this SoundManager soundManager)
    {
        ArgumentNullException.ThrowIfNull(soundManager);
        var state = StateOf(soundManager);
        if (state.s_MusicSerialId is not { } serialId)
        {
            return;
        }

        soundManager.StopSound(serialId, FadeVolumeDuration);
        state.s_MusicSerialId = null;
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
            row.AssetPath, SoundGroupName, Constant.AssetPriority.SoundAsset, playSoundParams, binding, userData);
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
            row.AssetPath, UISoundGroupName, Constant.AssetPriority.UISoundAsset, playSoundParams, null, userData);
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
    /// Sets the group's volume, stores the volume the group took (0..1; see
    /// <see cref="SoundGroup.Volume"/>) under "Setting.{group}Volume" and saves the settings at
    /// once, so the next start reads back what was heard. An empty name or a name without a group
    /// changes and saves nothing.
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
        return StateOf(soundManager).m_IsNeedMuteSound;
    }

    public static void SetIsNeedMuteSound(this SoundManager soundManager, bool isNeedMute)
    {
        ArgumentNullException.ThrowIfNull(soundManager);
        StateOf(soundManager).m_IsNeedMuteSound = isNeedMute;
    }

    /// <summary>Mutes or unmutes the game's sound for an ad, only when <see cref="IsNeedMuteSound"/> is set.</summary>
    public static void ChangeMuteStateOnAd(this SoundManager soundManager, bool mute = true)
    {
        ArgumentNullException.ThrowIfNull(soundManager);
        if (StateOf(soundManager).m_IsNeedMuteSound)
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

    // The entry object's services, unless the caller hands its own; none before the game starts.
    private static DataTableManager? Tables(DataTableManager? given) => given ?? GameEntry.DataTable;

    private static SettingStore? Settings(SettingStore? given) => given ?? GameEntry.Setting;

    private static State StateOf(SoundManager soundManager) => s_States.GetValue(soundManager, static _ => new State());

    /// <summary>What the helpers remember for one sound manager.</summary>
    private sealed class State
    {
        /// <summary>The music started last by PlayMusic; none when no music is playing.</summary>
        public int? s_MusicSerialId;

        /// <summary>Whether the game's sound is to be silenced while an ad plays.</summary>
        public bool m_IsNeedMuteSound;
    }
}
