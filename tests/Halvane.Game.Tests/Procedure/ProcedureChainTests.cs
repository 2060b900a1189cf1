/*
 * Follows the game's procedures from the start: launch, then splash, then the preload directly in
 * editor resource mode or the version check otherwise. Each test starts the game on a headless
 * host and steps it by hand, reading the current procedure between frames.
 */
using Halvane.Framework.Hosting;

namespace Halvane.Game.Tests.Procedure;

public sealed class ProcedureChainTests
{
    [Theory]
    [InlineData(false, typeof(ProcedureCheckVersion))]
    [InlineData(true, typeof(ProcedurePreload))]
    public void Launch_hands_over_to_the_splash_which_picks_the_road_on_its_first_update(bool editorResourceMode, Type second)
    {
        using var headless = new HeadlessHost(new GameHostOptions { ConsoleLog = false, FileLog = false, EditorResourceMode = editorResourceMode });
        var host = headless.Host;
        var seen = new List<Type>();
        GameApp.StartOn(host);
        // Taken before any frame is stepped, because launch is already gone after the first one.
        seen.Add(host.Procedure.CurrentProcedure!.GetType());
        for (var i = 0; i < 3; i++)
        {
            headless.StepFrames(1);
            var current = host.Procedure.CurrentProcedure!.GetType();
            if (current != seen[^1])
            {
                seen.Add(current);
            }
        }

        // Only the first three are compared, since the procedure may move on again within the
        // frames stepped.
        Assert.Equal([typeof(ProcedureLaunch), typeof(ProcedureSplash), second], seen.Take(3));
    }

    [Fact]
    public void The_splash_never_comes_back()
    {
        using var headless = new HeadlessHost(new GameHostOptions { ConsoleLog = false, FileLog = false, EditorResourceMode = true });
        GameApp.StartOn(headless.Host);

        for (var i = 0; i < 30; i++)
        {
            headless.StepFrames(1);
            Assert.IsNotType<ProcedureLaunch>(headless.Host.Procedure.CurrentProcedure);
            // The splash may still be current after the first two frames (i = 0 and 1); from the
            // third on it must be gone.
            if (i > 1)
            {
                Assert.IsNotType<ProcedureSplash>(headless.Host.Procedure.CurrentProcedure);
            }
        }
    }

    [Fact]
    public void A_device_start_reaches_the_preload_once_the_manifest_of_the_shipped_content_checks_out()
    {
        using var headless = new HeadlessHost(new GameHostOptions { ConsoleLog = false, FileLog = false });
        GameApp.StartOn(headless.Host);

        // The wait is bounded, so a start stuck in resource initialisation fails instead of
        // hanging.
        headless.StepUntil(() => headless.Host.Procedure.CurrentProcedure is ProcedurePreload, 600, "the preload after resource initialisation");
        Assert.Empty(headless.Host.Resource.InitErrors);
    }
}
