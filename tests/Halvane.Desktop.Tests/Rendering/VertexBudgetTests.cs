using Halvane.Desktop.Hosting;
using Halvane.Desktop.Rendering;
using Halvane.Engine.Core;
using Halvane.Framework.Hosting;
using Xunit.Abstractions;
using EngineMesh = Halvane.Engine.Rendering.Mesh;
using FrameworkEntity = Halvane.Framework.Entities.Entity;

namespace Halvane.Desktop.Tests.Rendering;

/// <summary>
/// The level scene with every actor a run can have stays within what the software renderer draws
/// at a playable rate: under <see cref="Budget"/> vertices, counted with the renderer's own mesh
/// geometry and blob-shadow discs. The run is the shipped level 1 (every level plays in the same
/// town), entered through the menu; the count takes the worst a run can draw: the doctor with
/// both push objects and its run effect, the heaviest patient model and sixteen passers-by of the
/// heaviest passer-by model. Each model is measured on an entity the game itself shows.
/// </summary>
public sealed class VertexBudgetTests : IDisposable
{
    private const int Budget = 60_000;
    private const int Seed = 5;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-budget-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();
    private readonly GameHost _host;

    private readonly ITestOutputHelper _output;

    public VertexBudgetTests(ITestOutputHelper output)
    {
        _output = output;
        _host = GameBootstrap.Start(
            new GameHostOptions
            {
                ContentRoot = AppContext.BaseDirectory,
                DataDirectory = Path.Combine(_dir, "data"),
                Seed = Seed,
                ConsoleLog = false,
                LogSinks = [_log],
            },
            out _);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private void TicksUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < 3000 && !condition(); i++)
        {
            _host.StepFixed();
        }

        Assert.True(condition(), $"{what} never happened (seed {Seed})\n" + string.Join("\n", _log.Lines.TakeLast(30)));
    }

    [Fact]
    public void The_level_with_every_actor_of_a_run_stays_under_the_vertex_budget()
    {
        TicksUntil(() => _host.Procedure.CurrentProcedure is ProcedureMenu && _host.UI.GetUIForm(UIFormId.MenuForm) is not null, "the menu");
        _host.UI.CloseAllLoadedUIForms();
        _host.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId).SetInt(1);
        // A played level: the first start's controls card is behind the player.
        _host.Setting.SetBool(Constant.Setting.ControlsCardSeen, true);
        ((ProcedureMenu)_host.Procedure.CurrentProcedure!).NextToLv();
        TicksUntil(() => _host.Procedure.CurrentProcedure is ProcedureMain { CurrentGame: not null } && _host.Entity.LoadingCount == 0 && _host.Entity.EntityCount >= 12, "the level's actors");

        var live = new List<EngineMesh>();
        _host.World.CollectActive(live);
        var drawnNow = SceneVertices.Count(live).Total;

        // One more of every character model, shown as the game shows passers-by, far from the
        // camera: each model is measured on an instance of its own.
        var spare = _host.World.FindWithTag(Constant.Tag.BornPoint)!.Find(GameInstance.PasserbyBornPointsPath)!.GetChild(0).Transform;
        var models = new Dictionary<int, int>();
        for (var row = 2; row <= 7; row++)
        {
            var id = _host.Entity.GenerateSerialId();
            _host.Entity.ShowPasserby(new PasserbyData(id, row, spare));
            models[row] = id;
        }

        TicksUntil(() => models.Values.All(_host.Entity.HasEntity), "the extra models");
        var modelVertices = models.ToDictionary(m => m.Key, m => AllMeshes(_host.Entity.GetEntity(m.Value)!).Total);

        var loaded = _host.Entity.GetAllLoadedEntities();
        var handles = loaded.Select(e => e.Handle).ToHashSet();
        var active = new List<EngineMesh>();
        _host.World.CollectActive(active);
        var scenery = SceneVertices.Count(active.Where(m => !UnderAny(m.SceneObject, handles)));
        int Of<T>() => AllMeshes(loaded.First(e => e.Logic is T)).Total;

        var doctor = Of<Player>();
        var car = Of<Car>();
        var interact = Of<Interact>();
        var patient = Enumerable.Range(2, 6).Max(r => modelVertices[r]);
        var passerby = Enumerable.Range(4, 4).Max(r => modelVertices[r]);
        var total = scenery.Total + doctor + car + interact + patient + (GameInstance.MaxPasserbyCount * passerby);
        var breakdown = $"scenery {scenery.Total} ({scenery.Meshes} meshes), doctor {doctor}, ambulance {car}, interaction point {interact}, "
            + $"patient {patient}, {GameInstance.MaxPasserbyCount} passers-by × {passerby}: {total} vertices";
        _output.WriteLine(breakdown + $"; this run's start draws {drawnNow}");
        Assert.True(total < Budget, $"over the budget of {Budget}: {breakdown}");

        // The street holds enough scenery to be a town, and the worst case is no less than what
        // this run actually draws.
        Assert.True(scenery.Meshes > 200, breakdown);
        Assert.True(drawnNow <= total, $"this run draws {drawnNow}, more than the worst case: {breakdown}");
    }

    // Every mesh of an entity's own tree, shown or not (the push object it does not use, its run
    // effect), with none of the entities riding on it.
    private SceneVertexCount AllMeshes(FrameworkEntity entity)
    {
        var handles = _host.Entity.GetAllLoadedEntities().Select(e => e.Handle).ToHashSet();
        var meshes = new List<EngineMesh>();
        entity.Handle.GetComponentsInChildren(meshes, includeInactive: true);
        return SceneVertices.Count(meshes.Where(m => Owner(m.SceneObject, handles) == entity.Handle));
    }

    private static bool UnderAny(SceneObject o, HashSet<SceneObject> handles) => Owner(o, handles) is not null;

    private static SceneObject? Owner(SceneObject? o, HashSet<SceneObject> handles)
    {
        while (o is not null && !handles.Contains(o))
        {
            o = o.Parent;
        }

        return o;
    }
}
