/*
 * Runs SoundManager inside a headless host, from PlaySound through loading to the voice in the
 * silent backend. A request returns its serial id at once, while the sound starts or fails on a
 * later frame, so tests call StepFrames before they look at the result. They then check the
 * manager by serial id, the backend by voice, and the recorded success and failure events. Fades,
 * priorities, group volume and distance are measured in frames of a sixtieth of a second.
 */
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using Halvane.Framework.Events;
using Halvane.Framework.Hosting;
using Halvane.Framework.Sound;

namespace Halvane.Framework.Tests.Sound;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// Lengths matter to the frame counts below: the first is 1 s, the MP3 is 40 frames or about
    /// 1.04 s, and the Ogg is 3 s. Tests that run longer than a clip set Loop so it cannot end by
    /// itself.
    /// </summary>
    private const string OneSecond = "Assets/GameMain/Sound/one.wav";
    private const string Loop = "Assets/GameMain/Music/loop.mp3";
    private const string Other = "Assets/GameMain/Sound/other.ogg";

    private readonly ContentFolder _content = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// Texts such as "ok 1 path u1" or "fail 2 code b", in order of arrival, written by the two
    /// handlers subscribed in the constructor.
    /// </summary>
    private readonly List<string> _events = [];

    public SoundManagerTests()
    {
        _content
            .Write(OneSecond, AudioFixtures.Wav(1f))
            .Write(Loop, AudioFixtures.Mp3(40))
            .Write(Other, AudioFixtures.Ogg(44100 * 3))
            .Write("Assets/GameMain/Sound/broken.ogg", "this is no sound"u8.ToArray());
        _host = new HeadlessHost(new GameHostOptions { ContentRoot = _content.Root, ConsoleLog = false });
        // Groups with few agents make voices run out quickly. "One" and "OneAvoid" differ only in
        // whether an equal priority may replace a playing sound. "Music" and "Sound" are not added
        // here because the host already provides them.
        Sound.AddSoundGroup("One", 1);
        Sound.AddSoundGroup("OneAvoid", 1, avoidBeingReplacedBySamePriority: true);
        Sound.AddSoundGroup("Two", 2);
        _host.Host.Event.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (PlaySoundSuccessEventArgs)e;
            _events.Add($"ok {s.SerialId} {s.SoundAssetName} {s.UserData}");
        });
        _host.Host.Event.Subscribe(PlaySoundFailureEventArgs.EventId, (_, e) =>
        {
            var f = (PlaySoundFailureEventArgs)e;
            _events.Add($"fail {f.SerialId} {f.ErrorCode} {f.UserData}");
        });
    }

    private SoundManager Sound => _host.Host.Sound;

    /// <summary>
    /// The cast ties these tests to the silent backend, whose VolumeOf and PlayingCount show what
    /// would be heard. It throws if the host was set up with another backend.
    /// </summary>
    private SilentSoundBackend Backend => (SilentSoundBackend)_host.Host.SoundBackend;

    /// <summary>
    /// The host goes first because it reads from the content folder. xUnit builds a new instance
    /// for each test case, so serial ids start again at 1 and no events carry over.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void Serial_ids_count_up_from_one_at_once_and_the_sound_starts_on_a_later_frame()
    {
        var first = Sound.PlaySound(OneSecond, "Sound", userData: "u1");
        var second = Sound.PlaySound(OneSecond, "Sound", userData: "u2");
        Assert.Equal((1, 2), (first, second));
        Assert.True(Sound.IsLoadingSound(first));
        Assert.False(Sound.IsPlaying(first));

        _host.StepFrames(1);
        Assert.True(Sound.IsPlaying(first));
        Assert.True(Sound.IsPlaying(second));
        Assert.False(Sound.IsLoadingSound(first));

        // The sounds already play after the first step; the second gives the success events time
        // to be delivered before they are compared, in request order.
        _host.StepFrames(1);
        Assert.Equal([$"ok 1 {OneSecond} u1", $"ok 2 {OneSecond} u2"], _events);
    }

    [Fact]
    public void A_sound_whose_clip_is_already_decoded_still_starts_on_a_later_frame()
    {
        Sound.PlaySound(OneSecond, "Sound");
        _host.StepFrames(1);
        // The clip is in memory by now, but the request still counts as loading until the next
        // frame, so callers can rely on the same timing with or without a cached clip.
        var again = Sound.PlaySound(OneSecond, "Sound");
        Assert.True(Sound.IsLoadingSound(again));
        _host.StepFrames(1);
        Assert.True(Sound.IsPlaying(again));
    }

    [Fact]
    public void A_one_second_wav_ends_after_about_one_second_and_frees_its_voice()
    {
        var id = Sound.PlaySound(OneSecond, "One");
        // The first step starts the sound. After 58 more it is still inside its 60 frames, and 3
        // further steps carry it past the end with a frame to spare.
        _host.StepFrames(1);
        _host.StepFrames(58);
        Assert.True(Sound.IsPlaying(id));
        _host.StepFrames(3);
        Assert.False(Sound.IsPlaying(id));
        Assert.Equal(0, Sound.GetSoundGroup("One")!.PlayingCount);
        Assert.Equal(0, Backend.PlayingCount);
    }

    [Fact]
    public void Group_mute_and_volume_reach_playing_sounds_with_the_sound_own_volume()
    {
        var p = PlaySoundParams.Create();
        p.VolumeInSoundGroup = 0.5f;
        p.Loop = true;
        var id = Sound.PlaySound(Loop, "Music", 0, p);
        _host.StepFrames(1);
        var voice = Sound.GetVoice(id);
        Assert.Equal(0.5f, Backend.VolumeOf(voice));

        var music = Sound.GetSoundGroup("Music")!;
        // The volumes multiply: 0.5 for the sound times 0.5 for the group gives 0.25. A change to
        // the group reaches a running voice on the next step, and muting sets it to 0 without
        // ending the sound, so unmuting brings 0.25 back.
        music.Volume = 0.5f;
        _host.StepFrames(1);
        Assert.Equal(0.25f, Backend.VolumeOf(voice));

        music.Mute = true;
        _host.StepFrames(1);
        Assert.Equal(0f, Backend.VolumeOf(voice));
        Assert.True(Sound.IsPlaying(id));

        music.Mute = false;
        _host.StepFrames(1);
        Assert.Equal(0.25f, Backend.VolumeOf(voice));

        // Group volume is clamped to the range 0 to 1 when set, so 7 reads back as 1 and -1 as 0.
        music.Volume = 7f;
        Assert.Equal(1f, music.Volume);
        music.Volume = -1f;
        Assert.Equal(0f, music.Volume);
    }

    [Fact]
    public void A_sound_muted_in_its_group_plays_silently_while_the_group_plays_on()
    {
        var muted = PlaySoundParams.Create();
        muted.MuteInSoundGroup = true;
        var quiet = Sound.PlaySound(Other, "Two", 0, muted);
        var loud = Sound.PlaySound(Other, "Two");
        _host.StepFrames(1);
        Assert.Equal(0f, Backend.VolumeOf(Sound.GetVoice(quiet)));
        Assert.Equal(1f, Backend.VolumeOf(Sound.GetVoice(loud)));
    }

    /// <summary>
    /// Both groups have a single agent, so the second sound must displace the first or fail. A
    /// higher priority wins in either group, a lower one is refused in "One", and an equal one wins
    /// in "One" but not in "OneAvoid".
    /// </summary>
    [Theory]
    [InlineData("One", 5, 6, true)]
    [InlineData("One", 5, 5, true)]
    [InlineData("One", 5, 4, false)]
    [InlineData("OneAvoid", 5, 5, false)]
    [InlineData("OneAvoid", 5, 6, true)]
    public void A_new_sound_replaces_a_playing_one_only_by_priority(string group, int playing, int incoming, bool replaces)
    {
        var first = Sound.PlaySound(Other, group, 0, Params(playing));
        _host.StepFrames(1);
        var second = Sound.PlaySound(Other, group, 0, Params(incoming), userData: "second");
        // One step lets the second request compete for the voice, and another lets its failure
        // event arrive.
        _host.StepFrames(2);

        Assert.Equal(!replaces, Sound.IsPlaying(first));
        Assert.Equal(replaces, Sound.IsPlaying(second));
        if (!replaces)
        {
            Assert.Contains($"fail {second} {PlaySoundErrorCode.IgnoredDueToLowPriority} second", _events);
        }
    }

    [Fact]
    public void A_free_voice_is_taken_first_then_the_lowest_priority_oldest_sound_is_replaced()
    {
        var low = Sound.PlaySound(Other, "Two", 0, Params(1));
        var high = Sound.PlaySound(Other, "Two", 0, Params(9));
        _host.StepFrames(1);
        Assert.True(Sound.IsPlaying(low) && Sound.IsPlaying(high));

        // Both agents are busy with priorities 1 and 9, so priority 5 takes the place of the 1.
        // The next 5 finds 5 and 9 playing and replaces the equal 5, which this group allows; the
        // 9 survives both times.
        var mid = Sound.PlaySound(Other, "Two", 0, Params(5));
        _host.StepFrames(1);
        Assert.False(Sound.IsPlaying(low));
        Assert.True(Sound.IsPlaying(high) && Sound.IsPlaying(mid));

        var alsoMid = Sound.PlaySound(Other, "Two", 0, Params(5));
        _host.StepFrames(1);
        Assert.False(Sound.IsPlaying(mid));
        Assert.True(Sound.IsPlaying(alsoMid) && Sound.IsPlaying(high));
    }

    [Fact]
    public void Stopping_with_a_fade_out_lowers_the_volume_over_real_seconds_then_ends_the_sound()
    {
        var id = Sound.PlaySound(Loop, "Music", 0, Looping());
        _host.StepFrames(1);
        var voice = Sound.GetVoice(id);

        Assert.True(Sound.StopSound(id, 1f));
        // Half of a one-second fade is 30 frames, so the volume should be near 0.5, and the sound
        // still counts as playing. Another 31 frames take it past the end, after which StopSound
        // returns false because nothing is left to stop.
        _host.StepFrames(30);
        Assert.True(Sound.IsPlaying(id));
        Assert.InRange(Backend.VolumeOf(voice)!.Value, 0.45f, 0.55f);

        _host.StepFrames(31);
        Assert.False(Sound.IsPlaying(id));
        Assert.False(Backend.IsPlaying(voice));
        Assert.False(Sound.StopSound(id));
    }

    [Fact]
    public void Fades_run_in_real_time_while_the_game_is_paused()
    {
        _host.Host.Base.Pause();
        var p = Looping();
        p.FadeInSeconds = 1f;
        var id = Sound.PlaySound(Loop, "Music", 0, p);
        _host.StepFrames(1);
        // Proves that the game clock stands still, so the fade values below can only have advanced
        // on real time.
        Assert.Equal(0f, _host.World.Time.DeltaTime);
        Assert.InRange(Sound.GetFade(id)!.Value, 0f, 0.05f);

        _host.StepFrames(30);
        Assert.InRange(Sound.GetFade(id)!.Value, 0.45f, 0.55f);
        _host.StepFrames(31);
        Assert.Equal(1f, Sound.GetFade(id));

        // Fading out also runs while paused: 0.5 s is 30 frames, and one more takes it past the
        // end.
        Sound.StopSound(id, 0.5f);
        _host.StepFrames(31);
        Assert.False(Sound.IsPlaying(id));
    }

    [Fact]
    public void Music_started_twice_crossfades_on_the_music_group_two_voices()
    {
        var p1 = Looping();
        p1.FadeInSeconds = 1f;
        var first = Sound.PlaySound(Loop, "Music", 0, p1);
        // One frame to start plus 60 for the fade-in brings the first track to full volume before
        // the crossfade begins.
        _host.StepFrames(61);
        Sound.StopSound(first, 1f);
        var p2 = Looping();
        p2.FadeInSeconds = 1f;
        var second = Sound.PlaySound(Loop, "Music", 0, p2);
        // Halfway through, both fades should be near 0.5. The range is wider than in the other
        // fade tests because the second sound spends part of these frames starting. It needs a
        // voice of its own meanwhile, which the group's two agents allow.
        _host.StepFrames(31);

        Assert.True(Sound.IsPlaying(first) && Sound.IsPlaying(second));
        Assert.InRange(Sound.GetFade(first)!.Value, 0.4f, 0.6f);
        Assert.InRange(Sound.GetFade(second)!.Value, 0.4f, 0.6f);
        _host.StepFrames(31);
        Assert.False(Sound.IsPlaying(first));
        Assert.Equal(1f, Sound.GetFade(second));
    }

    [Fact]
    public void Stopping_a_loading_sound_means_it_never_starts()
    {
        var id = Sound.PlaySound(OneSecond, "Sound");
        // Both requests wait for the same file. Stopping goes by serial id, so cancelling one must
        // not take the clip away from the other.
        var kept = Sound.PlaySound(OneSecond, "Sound");
        Assert.True(Sound.StopSound(id));
        Assert.False(Sound.IsLoadingSound(id));
        _host.StepFrames(3);
        Assert.False(Sound.IsPlaying(id));
        Assert.True(Sound.IsPlaying(kept));
        // The space after the id keeps "ok 1" from also matching an id such as 10.
        Assert.DoesNotContain(_events, e => e.StartsWith($"ok {id} ", StringComparison.Ordinal));
    }

    [Fact]
    public void Stop_all_loading_then_all_loaded_leaves_nothing_playing()
    {
        var playing = Sound.PlaySound(Loop, "Music", 0, Looping());
        var effect = Sound.PlaySound(Other, "Sound");
        _host.StepFrames(1);
        // Two kinds of pending request are set up: one whose file has not been read yet, and one
        // whose clip is already loaded because the effect above uses it. Both must be cancelled,
        // and the steps that follow must not bring either back.
        var loading = Sound.PlaySound(OneSecond, "Sound");
        var cached = Sound.PlaySound(Other, "Sound");

        Sound.StopAllLoadingSounds();
        Sound.StopAllLoadedSounds();
        Assert.False(Sound.IsLoadingSound(loading) || Sound.IsLoadingSound(cached));
        Assert.False(Sound.IsPlaying(playing) || Sound.IsPlaying(effect));
        _host.StepFrames(3);
        Assert.Equal(0, Backend.PlayingCount);

        // The clip loaded meanwhile is kept: the next play needs no file read.
        Sound.PlaySound(OneSecond, "Sound");
        _host.StepFrames(1);
        Assert.Equal(1, Backend.PlayingCount);
    }

    [Fact]
    public void Failures_arrive_as_events_with_their_user_data_and_a_log_line()
    {
        // The causes differ and so do their codes: an unknown group, a missing file, a file that
        // loads but is no sound, and a path that climbs with "..", which is reported as a load
        // failure. User data tells the requests apart in the events.
        var noGroup = Sound.PlaySound(OneSecond, "NoSuchGroup", userData: "a");
        var noFile = Sound.PlaySound("Assets/GameMain/Sound/missing.ogg", "Sound", userData: "b");
        var broken = Sound.PlaySound("Assets/GameMain/Sound/broken.ogg", "Sound", userData: "c");
        var refused = Sound.PlaySound("Assets/GameMain/../secret.ogg", "Sound", userData: "d");
        _host.StepFrames(2);

        Assert.Contains($"fail {noGroup} {PlaySoundErrorCode.SoundGroupNotExist} a", _events);
        Assert.Contains($"fail {noFile} {PlaySoundErrorCode.LoadAssetFailure} b", _events);
        Assert.Contains($"fail {broken} {PlaySoundErrorCode.SetSoundAssetFailure} c", _events);
        Assert.Contains($"fail {refused} {PlaySoundErrorCode.LoadAssetFailure} d", _events);
        Assert.True(_host.HasLog(LogLevel.Warning, "NoSuchGroup"));
        Assert.True(_host.HasLog(LogLevel.Warning, "missing.ogg"));
        Assert.True(_host.HasLog(LogLevel.Warning, "broken.ogg"));
    }

    [Fact]
    public void A_sound_bound_to_an_object_that_is_destroyed_plays_on()
    {
        var doomed = new SceneObject(_host.World, "Doomed");
        var alreadyGone = new SceneObject(_host.World, "Gone");
        // One object is destroyed before the request is made and the other while its sound plays,
        // so both orders are covered. Neither may end the sound.
        alreadyGone.Destroy();
        var p = Looping();
        p.SpatialBlend = 1f;
        var bound = Sound.PlaySound(Loop, "Sound", 0, p, doomed);
        var unbound = Sound.PlaySound(Other, "Sound", 0, null, alreadyGone);
        _host.StepFrames(1);
        doomed.Destroy();
        _host.StepFrames(5);
        Assert.True(Sound.IsPlaying(bound));
        Assert.True(Sound.IsPlaying(unbound));
    }

    [Fact]
    public void A_spatial_sound_fades_with_distance_from_the_camera_listener()
    {
        // The camera and the near object keep their starting position, so the distance between
        // them is 0 and the volume stays 1. The far object is 50 units away, which gives 0.5. The
        // flat sound is bound to that same object but leaves SpatialBlend unset, so distance does
        // not touch it.
        var camera = new SceneObject(_host.World, "Camera");
        camera.AddComponent<Camera>();
        var near = new SceneObject(_host.World, "Near");
        var far = new SceneObject(_host.World, "Far");
        far.Transform.Position = new System.Numerics.Vector3(0, 0, 50);
        var p1 = Looping();
        p1.SpatialBlend = 1f;
        var p2 = Looping();
        p2.SpatialBlend = 1f;
        var flat = Looping();
        var nearId = Sound.PlaySound(Loop, "Sound", 0, p1, near);
        var farId = Sound.PlaySound(Loop, "Sound", 0, p2, far);
        var flatId = Sound.PlaySound(Loop, "Sound", 0, flat, far);
        _host.StepFrames(2);

        Assert.Equal(1f, Backend.VolumeOf(Sound.GetVoice(nearId)));
        Assert.Equal(0.5f, Backend.VolumeOf(Sound.GetVoice(farId))!.Value, 3);
        Assert.Equal(1f, Backend.VolumeOf(Sound.GetVoice(flatId)));

        // The position is read again while the sound plays: at 150 units it drops to 0 on the next
        // frame, though the voice remains.
        far.Transform.Position = new System.Numerics.Vector3(0, 0, 150);
        _host.StepFrames(1);
        Assert.Equal(0f, Backend.VolumeOf(Sound.GetVoice(farId)));
    }

    [Fact]
    public void Sound_groups_are_found_by_name_and_names_are_not_taken_twice()
    {
        Assert.True(Sound.HasSoundGroup("Music"));
        // Names are case-sensitive. A second "Music" is refused and the existing group keeps its 2
        // agents instead of getting 3; an empty name is refused too.
        Assert.Null(Sound.GetSoundGroup("music"));
        Assert.Null(Sound.GetSoundGroup(""));
        Assert.False(Sound.AddSoundGroup("Music", 3));
        Assert.Equal(2, Sound.GetSoundGroup("Music")!.SoundAgentCount);
        Assert.False(Sound.AddSoundGroup("", 1));
        // A group may have zero agents; the problem surfaces when a sound is played in it, as a
        // SoundGroupHasNoAgent event. That text ends in a space because the user data is null and
        // formats as nothing.
        Assert.True(Sound.AddSoundGroup("Empty", 0));
        var id = Sound.PlaySound(OneSecond, "Empty");
        _host.StepFrames(1);
        Assert.Contains($"fail {id} {PlaySoundErrorCode.SoundGroupHasNoAgent} ", _events);
    }

    [Fact]
    public void A_pooled_parameter_set_goes_back_to_its_pool_when_the_request_is_made()
    {
        var p = PlaySoundParams.Create();
        p.Loop = true;
        p.Priority = 3;
        // The count is taken with p already in use, so it falls by one during the PlaySound call
        // itself, before any frame runs. Loop reads false afterwards because the set was cleared
        // on its return, so a caller must not reuse it. A set made with new is left as it was.
        var before = ReferencePool.UsingCount(typeof(PlaySoundParams));
        Sound.PlaySound(Loop, "Music", 0, p);
        Assert.Equal(before - 1, ReferencePool.UsingCount(typeof(PlaySoundParams)));
        Assert.False(p.Loop);

        var plain = new PlaySoundParams { Loop = true };
        Sound.PlaySound(Loop, "Music", 0, plain);
        Assert.True(plain.Loop);
    }

    /// <summary>
    /// Gives a fresh pooled set for one PlaySound call, which takes it back. Looping keeps the
    /// sound from ending by itself, so a voice that stops was replaced.
    /// </summary>
    private static PlaySoundParams Params(int priority)
    {
        var p = PlaySoundParams.Create();
        p.Priority = priority;
        p.Loop = true;
        return p;
    }

    private static PlaySoundParams Looping()
    {
        var p = PlaySoundParams.Create();
        p.Loop = true;
        return p;
    }
}
