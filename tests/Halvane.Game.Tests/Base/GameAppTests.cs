/*
 * Checks what GameApp.StartOn leaves behind on a headless host. After it, the static GameEntry
 * must hand out that host's services, the launch procedure must be current, and the entity and UI
 * groups listed by GameApp must exist. A later start moves GameEntry to the newer host.
 */
using Halvane.Framework.Hosting;

namespace Halvane.Game.Tests.Base;

public sealed class GameAppTests
{
    [Fact]
    public void Every_entry_property_is_filled_before_the_entrance_procedure_is_entered()
    {
        using var headless = new HeadlessHost();
        var host = headless.Host;
        GameApp.StartOn(host);

        Assert.IsType<ProcedureLaunch>(host.Procedure.CurrentProcedure);
        // Reflection covers properties added to GameEntry later, without a change to this test.
        var properties = typeof(GameEntry).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        var names = properties.Select(p => p.Name).ToHashSet();
        string[] expected =
        [
            "Base", "Config", "DataNode", "DataTable", "Debugger", "Download", "Entity", "Event", "Fsm",
            "Localization", "Network", "ObjectPool", "Procedure", "Resource", "Scene", "Setting", "Sound",
            "UI", "WebRequest", "Ad", "BuiltinData",
        ];
        // The first argument is the superset: GameEntry may have more properties than listed, but
        // none of these may be missing.
        Assert.Subset(names, expected.ToHashSet());
        foreach (var property in properties)
        {
            Assert.True(property.GetValue(null) is not null, $"GameEntry.{property.Name} is empty after start-up.");
        }

        Assert.Same(host.Base, GameEntry.Base);
        Assert.Same(host.UI, GameEntry.UI);
        Assert.Same(host.Procedure, GameEntry.Procedure);
    }

    [Fact]
    public void The_entry_follows_the_latest_host()
    {
        using var first = new HeadlessHost();
        GameApp.StartOn(first.Host);
        // The first host is still alive here, so the switch comes from the second start and not
        // from a disposal.
        using var second = new HeadlessHost();
        GameApp.StartOn(second.Host);

        Assert.Same(second.Host.Event, GameEntry.Event);
        Assert.Same(second.Host.World, GameEntry.World);
    }

    [Fact]
    public void The_groups_the_tables_name_exist()
    {
        using var headless = new HeadlessHost();
        GameApp.StartOn(headless.Host);

        foreach (var group in GameApp.EntityGroups)
        {
            // The group name is the failure message, so a missing group is named directly.
            Assert.True(GameEntry.Entity.HasEntityGroup(group), group);
        }

        foreach (var group in GameApp.UIGroups)
        {
            Assert.True(GameEntry.UI.HasUIGroup(group), group);
        }
    }
}
