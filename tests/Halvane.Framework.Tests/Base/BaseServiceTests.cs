/*
 * Checks that BaseService drives the engine clock's time scale through its game speed, including
 * pausing, resuming and resetting, and that it holds the restart request and editor switches. The
 * service and the tests share one GameTime, so a change of speed can be seen on the clock as well
 * as on the service. What Resume restores depends on the calls made before it, so the order of
 * steps within a test matters.
 */
using Halvane.Engine.Core;
using Halvane.Framework.Base;
using Halvane.Framework.Localization;

namespace Halvane.Framework.Tests.Base;

public sealed class BaseServiceTests
{
    private readonly GameTime _time = new();
    private readonly BaseService _base;

    public BaseServiceTests() => _base = new BaseService(_time);

    [Fact]
    public void Pause_stops_the_engine_clock_and_resume_restores_the_speed_from_before()
    {
        _base.GameSpeed = 2f;

        _base.Pause();
        Assert.True(_base.IsGamePaused);
        Assert.Equal(0f, _time.TimeScale);

        _base.Resume();
        Assert.False(_base.IsGamePaused);
        Assert.Equal(2f, _time.TimeScale);
        Assert.False(_base.IsNormalGameSpeed);
    }

    [Fact]
    public void Pausing_twice_keeps_the_first_remembered_speed()
    {
        _base.GameSpeed = 0.5f;
        _base.Pause();
        // The second pause runs at speed zero. If it stored that speed, Resume would leave the
        // game stopped instead of returning to 0.5.
        _base.Pause();

        _base.Resume();

        Assert.Equal(0.5f, _base.GameSpeed);
    }

    [Fact]
    public void Resume_when_not_paused_changes_nothing()
    {
        _base.GameSpeed = 3f;

        _base.Resume();

        Assert.Equal(3f, _base.GameSpeed);
        Assert.False(_base.IsGamePaused);
    }

    [Fact]
    public void Reset_to_normal_speed_unpauses_and_a_later_resume_does_not_bring_back_the_old_speed()
    {
        _base.GameSpeed = 2f;
        _base.Pause();

        _base.ResetNormalGameSpeed();
        Assert.True(_base.IsNormalGameSpeed);
        Assert.False(_base.IsGamePaused);

        // The reset must also forget the remembered 2: neither this resume nor a fresh pause and
        // resume may bring it back.
        _base.Resume();
        Assert.Equal(1f, _time.TimeScale);
        _base.Pause();
        _base.Resume();
        Assert.Equal(1f, _time.TimeScale);
    }

    [Fact]
    public void A_speed_of_zero_set_directly_counts_as_paused_and_resume_then_gives_normal_speed()
    {
        // No Pause call has stored a speed here, so Resume has to fall back to 1 rather than leave
        // the clock at zero.
        _base.GameSpeed = 0f;

        Assert.True(_base.IsGamePaused);
        _base.Resume();
        Assert.Equal(1f, _base.GameSpeed);
    }

    [Fact]
    public void A_negative_speed_is_refused_and_the_speed_is_unchanged()
    {
        Assert.ThrowsAny<ArgumentException>(() => _base.GameSpeed = -1f);
        Assert.Equal(1f, _base.GameSpeed);
    }

    [Fact]
    public void Restart_is_a_request_the_host_acknowledges()
    {
        Assert.False(_base.RestartRequested);

        // Restart only raises a flag, which stays up until the host clears it.
        _base.Restart();
        Assert.True(_base.RestartRequested);

        _base.ClearRestartRequest();
        Assert.False(_base.RestartRequested);
    }

    [Fact]
    public void Editor_switches_default_to_the_device_road()
    {
        Assert.False(_base.EditorResourceMode);
        Assert.Equal(Language.Unspecified, _base.EditorLanguage);
        Assert.True(new BaseService(_time, editorResourceMode: true).EditorResourceMode);
    }
}
