/*
 * Exercises the helpers that play, stop, mute and set the volume of sounds by table row or group
 * name, against a live sound manager. A test builds a SoundRig, calls a helper, steps frames with
 * Run so that loads, fades and queued events can progress, and then reads the manager's state.
 * Started and Refused fill from events while Run pumps the event hub, so they are checked after a
 * Run. What was saved is checked through Reloaded, which opens a second store on the same settings
 * file and so sees the disk rather than the live values.
 */
using Halvane.Engine.Core;
using Halvane.Framework.Entities;
using Halvane.Framework.Sound;

namespace Halvane.Game.Tests.Sound;

/// <summary>
/// Every test runs the real sound manager of its own rig and hands the helpers its tables and
/// settings, so none depends on a started game.
/// </summary>
public sealed class SoundExtensionTests
{
    /// <summary>
    /// Row 1 names menu.mp3. The voice has to sit in the Music group, climb to full volume and
    /// outlive the length of its file.
    /// </summary>
    [Fact]
    public void Music_plays_its_row_looping_in_the_music_group_with_a_one_second_fade_in()
    {
        using var rig = new SoundRig();

        var id = rig.Sound.PlayMusic(1, dataTable: rig.Tables);
        rig.Run(0.5f);

        Assert.NotNull(id);
        Assert.Equal(id, rig.Sound.MusicSerialId());
        Assert.Equal(["Assets/GameMain/Music/menu.mp3"], rig.Started);
        Assert.Equal(1, rig.Sound.GetSoundGroup("Music")!.PlayingCount);
        // Half a second into a one-second fade the value should be near 0.5. The range leaves room
        // for frames spent before the sound starts.
        var fade = rig.Sound.GetFade(id.Value)!.Value;
        Assert.InRange(fade, 0.2f, 0.7f);

        // Eight seconds is twice the length of the file, so a voice that did not loop would have
        // ended by now.
        rig.Run(SoundRig.MusicSeconds * 2);

        Assert.True(rig.Sound.IsPlaying(id.Value));
        Assert.Equal(1f, rig.Sound.GetFade(id.Value));
    }

    /// <summary>
    /// The same row is played twice on purpose: the second request must start a voice of its own
    /// instead of keeping the first. The Music group of the rig has two voices, which the overlap
    /// needs.
    /// </summary>
    [Fact]
    public void Playing_music_again_fades_the_first_out_while_the_second_fades_in()
    {
        using var rig = new SoundRig();
        var first = rig.Sound.PlayMusic(2, dataTable: rig.Tables)!.Value;
        rig.Run(2f);

        var second = rig.Sound.PlayMusic(2, dataTable: rig.Tables)!.Value;
        rig.Run(0.5f);

        Assert.Equal(second, rig.Sound.MusicSerialId());
        Assert.True(rig.Sound.IsPlaying(first));
        Assert.True(rig.Sound.IsPlaying(second));
        Assert.True(rig.Sound.GetFade(first) < 0.7f);
        Assert.True(rig.Sound.GetFade(second) < 0.7f);

        // This brings the time since the second request to 1.2 s, past both one-second fades: the
        // old voice is gone and the new one is at full volume.
        rig.Run(0.7f);

        Assert.False(rig.Sound.IsPlaying(first));
        Assert.Equal(1f, rig.Sound.GetFade(second));
    }

    /// <summary>
    /// A missing row returns null, but what was playing is stopped first. The tracked id is cleared
    /// at once, while the old voice stays audible for its fade: still there after 0.5 s, gone after
    /// 1.1 s.
    /// </summary>
    [Fact]
    public void Music_without_a_row_still_fades_out_what_plays_and_starts_nothing()
    {
        using var rig = new SoundRig();
        var playing = rig.Sound.PlayMusic(1, dataTable: rig.Tables)!.Value;
        rig.Run(1.5f);

        Assert.Null(rig.Sound.PlayMusic(99, dataTable: rig.Tables));

        Assert.Null(rig.Sound.MusicSerialId());
        rig.Run(0.5f);
        Assert.True(rig.Sound.IsPlaying(playing));
        rig.Run(0.6f);
        Assert.False(rig.Sound.IsPlaying(playing));
        Assert.Single(rig.Started);
    }

    [Fact]
    public void Stopping_music_twice_does_nothing_the_second_time_and_other_sounds_play_on()
    {
        using var rig = new SoundRig();
        var music = rig.Sound.PlayMusic(3, dataTable: rig.Tables)!.Value;
        // Played by path straight through the manager, in the same group but not through
        // PlayMusic, so it is not the tracked music. StopMusic must therefore stop by serial id
        // and not by group. The checks end 2.7 s in, before this 4 s file would run out by itself.
        var other = rig.Sound.PlaySound("Assets/GameMain/Music/menu.mp3", "Music");
        rig.Run(1.5f);

        rig.Sound.StopMusic();
        rig.Sound.StopMusic();
        rig.Run(1.2f);

        Assert.False(rig.Sound.IsPlaying(music));
        Assert.True(rig.Sound.IsPlaying(other));
        Assert.Null(rig.Sound.MusicSerialId());
    }

    /// <summary>
    /// With no tables loaded each of the three helpers returns null quietly: no start, no refusal
    /// event and no log line. The short run gives a request made by mistake time to show up in
    /// those lists.
    /// </summary>
    [Fact]
    public void Without_a_table_or_a_row_nothing_is_requested()
    {
        using var rig = new SoundRig(loadTables: false);

        Assert.Null(rig.Sound.PlayMusic(1, dataTable: rig.Tables));
        Assert.Null(rig.Sound.PlaySound(Constant.Sound.Success, dataTable: rig.Tables));
        Assert.Null(rig.Sound.PlayUISound(1, dataTable: rig.Tables));
        rig.Run(0.2f);

        Assert.Empty(rig.Started);
        Assert.Empty(rig.Refused);
        Assert.Empty(rig.Data.LogLines.Lines);
    }

    [Theory]
    [InlineData(Constant.Sound.button, "button", false, 1f)]
    [InlineData(Constant.Sound.Success, "success", false, 1f)]
    [InlineData(Constant.Sound.Wheelchair, "wheelchair", true, 0.6f)]
    [InlineData(Constant.Sound.Ambulance, "siren", true, 0.5f)]
    [InlineData(Constant.Sound.Pain, "groan", false, 0.8f)]
    public void A_sound_effect_plays_its_row_with_the_rows_loop_and_volume(int soundId, string asset, bool loops, float volume)
    {
        using var rig = new SoundRig();
        // Halving the group volume shows that the row's volume is multiplied by it and does not
        // replace it: the wheelchair's 0.6 must reach the backend as 0.3.
        rig.Sound.GetSoundGroup("Sound")!.Volume = 0.5f;

        var id = rig.Sound.PlaySound(soundId, dataTable: rig.Tables, userData: "me")!.Value;
        rig.Run(0.1f);

        Assert.Equal([$"Assets/GameMain/Sound/{asset}.ogg"], rig.Started);
        Assert.Equal(volume * 0.5f, rig.Backend.VolumeOf(rig.Sound.GetVoice(id))!.Value, 3);
        // With the earlier 0.1 s this makes 0.8 s, longer than the 0.5 s file, so a voice still
        // playing here is one that loops.
        rig.Run(SoundRig.SoundSeconds + 0.2f);
        Assert.Equal(loops, rig.Sound.IsPlaying(id));
    }

    [Fact]
    public void A_sound_effect_carries_the_rows_priority()
    {
        // A single voice makes the three sounds compete, so the priority taken from the row
        // decides which one is heard.
        using var rig = new SoundRig(soundVoices: 1);
        var wheelchair = rig.Sound.PlaySound(Constant.Sound.Wheelchair, dataTable: rig.Tables)!.Value;
        rig.Run(0.1f);

        rig.Sound.PlaySound(Constant.Sound.button, dataTable: rig.Tables);
        rig.Run(0.1f);
        var success = rig.Sound.PlaySound(Constant.Sound.Success, dataTable: rig.Tables)!.Value;
        rig.Run(0.1f);

        // The click (priority 0) cannot take the wheelchair's voice (20); the jingle (30) can.
        Assert.Equal([PlaySoundErrorCode.IgnoredDueToLowPriority], rig.Refused);
        Assert.False(rig.Sound.IsPlaying(wheelchair));
        Assert.True(rig.Sound.IsPlaying(success));
    }

    /// <summary>
    /// Gives the binding test an entity component to pass; it needs no behaviour of its own.
    /// </summary>
    private sealed class Probe : EntityLogic
    {
    }

    [Fact]
    public void A_sound_bound_to_an_entity_that_no_longer_exists_plays_unbound()
    {
        using var rig = new SoundRig();
        var gone = new SceneObject(rig.World, "Patient").AddComponent<Probe>();
        var alive = new SceneObject(rig.World, "Doctor").AddComponent<Probe>();
        // Destroyed before the call, so the helper receives a reference to an entity that is
        // already gone. It must drop the binding and still play, since the sound itself remains
        // valid.
        gone.SceneObject.Destroy();

        var unbound = rig.Sound.PlaySound(Constant.Sound.Pain, gone, dataTable: rig.Tables)!.Value;
        var bound = rig.Sound.PlaySound(Constant.Sound.Pain, alive, dataTable: rig.Tables)!.Value;
        rig.Run(0.1f);

        Assert.True(rig.Sound.IsPlaying(unbound));
        Assert.True(rig.Sound.IsPlaying(bound));
    }

    /// <summary>
    /// UI sounds have their own table and group. The click does not loop, so it has ended once its
    /// 0.5 s have passed.
    /// </summary>
    [Fact]
    public void A_ui_sound_plays_its_row_in_the_ui_group()
    {
        using var rig = new SoundRig();

        var id = rig.Sound.PlayUISound(1, dataTable: rig.Tables)!.Value;
        rig.Run(0.1f);

        Assert.Equal(["Assets/GameMain/UI/UISounds/click.wav"], rig.Started);
        Assert.Equal(1, rig.Sound.GetSoundGroup("UISound")!.PlayingCount);
        rig.Run(SoundRig.SoundSeconds + 0.2f);
        Assert.False(rig.Sound.IsPlaying(id));
    }

    [Fact]
    public void Mute_saves_at_once_unless_told_not_to()
    {
        using var rig = new SoundRig();

        // With saveState false the group is muted in the running manager, but the key must not
        // appear in the file. The second call leaves the argument out and writes it.
        rig.Sound.Mute("Music", true, saveState: false, setting: rig.Settings);

        Assert.True(rig.Sound.IsMuted("Music"));
        Assert.False(rig.Reloaded().HasSetting("Setting.MusicMuted"));

        rig.Sound.Mute("Music", true, setting: rig.Settings);

        Assert.True(rig.Reloaded().GetBool("Setting.MusicMuted"));
    }

    [Fact]
    public void Volume_is_set_and_saved_at_once()
    {
        using var rig = new SoundRig();

        rig.Sound.SetVolume("UISound", 0.25f, rig.Settings);

        Assert.Equal(0.25f, rig.Sound.GetVolume("UISound"));
        Assert.Equal(0.25f, rig.Reloaded().GetFloat("Setting.UISoundVolume"));

        // A volume above the range is stored as 1, so a later start never reads the raw 1.5.
        rig.Sound.SetVolume("Music", 1.5f, rig.Settings);

        Assert.Equal(1f, rig.Reloaded().GetFloat("Setting.MusicVolume"));
    }

    /// <summary>
    /// Covers empty, null and unknown names. The lower-case "music" is here because group names are
    /// matched by case. Such a name reads as muted even after a call to unmute it, and the settings
    /// file is not even created.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("Voice")]
    [InlineData("music")]
    public void A_name_without_a_group_is_muted_at_volume_zero_and_changes_nothing(string? name)
    {
        using var rig = new SoundRig();

        rig.Sound.Mute(name!, false, setting: rig.Settings);
        rig.Sound.SetVolume(name!, 0.5f, rig.Settings);

        Assert.True(rig.Sound.IsMuted(name!));
        Assert.Equal(0f, rig.Sound.GetVolume(name!));
        Assert.Equal(0, rig.Reloaded().Count);
        Assert.False(File.Exists(rig.SettingsPath));
    }

    [Fact]
    public void Tracked_music_and_the_ad_switch_belong_to_their_sound_manager()
    {
        using var first = new SoundRig();
        using var second = new SoundRig();
        var music = first.Sound.PlayMusic(1, dataTable: first.Tables)!.Value;
        first.Sound.SetIsNeedMuteSound(true);

        // Another manager's serial ids are its own: stopping its music touches nothing here.
        second.Sound.StopMusic();
        // Longer than the one-second fade, so a stop that had wrongly reached this manager would
        // have silenced the music by now.
        first.Run(1.5f);

        Assert.True(first.Sound.IsPlaying(music));
        Assert.Equal(music, first.Sound.MusicSerialId());
        Assert.Null(second.Sound.MusicSerialId());
        Assert.False(second.Sound.IsNeedMuteSound());
    }

    /// <summary>
    /// The player mutes Sound beforehand, which tells the switch's temporary effect apart from a
    /// saved choice. Until the flag is set, ChangeMuteStateOnAd leaves the groups as they are.
    /// </summary>
    [Fact]
    public void The_ad_switch_mutes_every_group_only_when_set_and_never_saves()
    {
        using var rig = new SoundRig();
        rig.Sound.Mute("Sound", true, setting: rig.Settings);

        rig.Sound.ChangeMuteStateOnAd();
        Assert.False(rig.Sound.IsNeedMuteSound());
        Assert.Equal([true, false, false], new[] { "Sound", "UISound", "Music" }.Select(rig.Sound.IsMuted));

        rig.Sound.SetIsNeedMuteSound(true);
        rig.Sound.ChangeMuteStateOnAd();
        Assert.True(rig.Sound.IsNeedMuteSound());
        Assert.Equal([true, true, true], new[] { "Sound", "UISound", "Music" }.Select(rig.Sound.IsMuted));

        // Passing false unmutes all three groups, including Sound, which the player had muted.
        // Only the live state changes; the stored choice is checked below.
        rig.Sound.ChangeMuteStateOnAd(false);
        Assert.Equal([false, false, false], new[] { "Sound", "UISound", "Music" }.Select(rig.Sound.IsMuted));

        // The player's own choice stays stored, to come back on the next start.
        var stored = rig.Reloaded();
        Assert.True(stored.GetBool("Setting.SoundMuted"));
        Assert.False(stored.HasSetting("Setting.MusicMuted"));
    }
}
