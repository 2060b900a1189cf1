/*
 * Pins what the world's application object does with quality levels, quitting, screen size and
 * text assets. Each test writes through its methods or setters and reads the result back from its
 * properties, from the QualityChanged event or from the UI screen. xUnit builds a new instance of
 * the class for each test case, so no setting carries over from one to the next.
 */
using Halvane.Engine.Core;

namespace Halvane.Engine.Tests.Platform;

public sealed class AppControlTests
{
    private readonly World _world = new();

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(99, 5)]
    [InlineData(-1, 0)]
    public void The_quality_level_is_clamped_into_its_range(int requested, int applied)
    {
        var heard = new List<int>();
        _world.Application.QualityChanged += heard.Add;

        _world.Application.SetQualityLevel(requested, applyExpensiveChanges: false);

        Assert.Equal(applied, _world.Application.QualityLevel);
        Assert.False(_world.Application.QualityAppliedExpensiveChanges);
        // The listener hears the clamped level, and only once: a request of 99 arrives as 5.
        Assert.Equal([applied], heard);

        // The setter clamps in the same way but counts as applying expensive changes, so the flag
        // turns from false to true.
        _world.Application.QualityLevel = requested;
        Assert.Equal(applied, _world.Application.QualityLevel);
        Assert.True(_world.Application.QualityAppliedExpensiveChanges);
    }

    [Fact]
    public void Quit_is_a_request_the_program_reads_and_the_screen_is_one_size_for_all()
    {
        Assert.False(_world.Application.QuitRequested);
        _world.Application.Quit();
        Assert.True(_world.Application.QuitRequested);

        Assert.Equal((1920, 1080), (_world.Application.ScreenWidth, _world.Application.ScreenHeight));
        _world.Application.SetScreenSize(1280, 720);
        // A size of zero is ignored, so 1280 by 720 stays.
        _world.Application.SetScreenSize(0, 0);
        Assert.Equal((1280, 720), (_world.Application.ScreenWidth, _world.Application.ScreenHeight));
        Assert.Equal((1280, 720), (_world.Ui.Screen.ScreenWidth, _world.Ui.Screen.ScreenHeight));
    }

    [Fact]
    public void Text_assets_are_found_by_exact_name_and_a_missing_one_gives_none()
    {
        _world.Application.SetTextAsset("BuildInfo", "{\"GameVersion\":\"1.0\"}");
        Assert.Equal("{\"GameVersion\":\"1.0\"}", _world.Application.GetTextAsset("BuildInfo"));
        Assert.Null(_world.Application.GetTextAsset("buildinfo"));
        Assert.Null(_world.Application.GetTextAsset("DefaultDictionary"));
    }
}
