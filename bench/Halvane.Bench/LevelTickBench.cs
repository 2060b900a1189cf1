using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvane.Engine.Core;
using Halvane.Framework.Hosting;

namespace Halvane.Bench;

/// <summary>
/// A running level of the shipped game, headless, as the player reaches it (start-up, menu, scene
/// change into level 1), with the doctor walking, and exactly <see cref="Passersby"/> passers-by
/// standing in the town: the game's own eight to sixteen are hidden again and that many shown
/// through the entity manager on a grid of points around the level's own passer-by points (the
/// fixture). The time limit is set far away so that the run never ends while it is measured.
/// <see cref="Tick"/> is one fixed tick; the per-passer-by figure in bench/README.md is the tick
/// over the passers-by and, beside it, the tick less the zero-passer-by tick over the passers-by.
/// </summary>
[MemoryDiagnoser]
public class LevelTickBench
{
    private LevelFixture _level = null!;

    [Params(0, 8, 16, 256, 1024)]
    public int Passersby { get; set; }

    [GlobalSetup]
    public void Setup() => _level = new LevelFixture(Passersby);

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark]
    public void Tick() => _level.Headless.Host.StepFixed();
}

/// <summary>
/// One passer-by shown through the entity manager and hidden again, in the running level of
/// <see cref="LevelTickBench"/> with sixteen passers-by: the instance comes from the group's pool
/// inside the show and goes back to it inside the hide, and the event hub delivers the two events
/// that fire. The game makes a new entity data record for every show, so that record is part of
/// the work.
/// </summary>
[MemoryDiagnoser]
public class EntityShowHideBench
{
    private LevelFixture _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        _level = new LevelFixture(16);
        var entity = _level.Headless.Host.Entity;

        // One instance of the model waiting in the pool, as after any hide in a run.
        var id = entity.GenerateSerialId();
        entity.ShowPasserby(new PasserbyData(id, _level.TypeId, _level.Point.Transform));
        _level.Headless.StepUntil(() => entity.HasEntity(id), 60, "the pooled passer-by");
        entity.HideEntity(id);
        _level.Headless.StepFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark]
    public bool ShowHide()
    {
        var entity = _level.Headless.Host.Entity;
        var id = entity.GenerateSerialId();
        entity.ShowPasserby(new PasserbyData(id, _level.TypeId, _level.Point.Transform));
        var shownInside = entity.HasEntity(id);
        entity.HideEntity(id);

        // The show and the hide each fire their event; the hub's update delivers them (to the
        // game's own handlers too) and returns their records to the pool, as every tick does.
        _level.Headless.Host.Event.Update();
        return shownInside;
    }
}

/// <summary>The shipped game headless in a running level 1 with exactly the given number of passers-by.</summary>
internal sealed class LevelFixture : IDisposable
{
    private const int Models = EntityId.PasserbyMaxIndex - EntityId.PasserbyMinIndex + 1;

    private readonly string _folder;

    public LevelFixture(int passersby)
    {
        _folder = Path.Combine(Path.GetTempPath(), "halvane-level-bench-" + Guid.NewGuid().ToString("N"));
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "Assets"), Path.Combine(_folder, "Assets"));
        var levels = new System.Text.StringBuilder("#\tLevel table\n#\tId\t\tMaxTime\n#\tint\t\tfloat\n#\tLevel\tDescription\tSeconds\n");
        for (var i = 1; i <= 10; i++)
        {
            levels.Append(CultureInfo.InvariantCulture, $"\t{i}\tLevel {i}\t1000000\n");
        }

        File.WriteAllText(Path.Combine(_folder, "Assets", "GameMain", "DataTables", "Level.txt"), levels.ToString());

        Headless = new HeadlessHost(new GameHostOptions
        {
            ContentRoot = _folder,
            DataDirectory = Path.Combine(_folder, "data"),
            ConsoleLog = false,
            FileLog = false,
            EditorResourceMode = true,
            Seed = 7,
        });
        var host = Headless.Host;
        GameApp.StartOn(host);
        Headless.StepUntil(() => host.UI.GetUIForm(UIFormId.MenuForm) is not null, 900, "the menu");
        host.UI.CloseAllLoadedUIForms();
        host.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId).SetInt(1);
        // A played level: the first start's controls card is behind the player.
        host.Setting.SetBool(Constant.Setting.ControlsCardSeen, true);
        ((ProcedureMenu)host.Procedure.CurrentProcedure!).NextToLv();
        Headless.StepUntil(() => host.Procedure.CurrentProcedure is ProcedureMain { GameForm: not null } && host.Entity.LoadingCount == 0, 900, "the level");

        var group = host.Entity.GetEntityGroup(EntityExtension.PasserbyGroup)!;
        var shown = new List<Framework.Entities.Entity>();
        group.GetAllEntities(shown);
        foreach (var e in shown)
        {
            host.Entity.HideEntity(e);
        }

        var points = host.World.FindWithTag(Constant.Tag.BornPoint)!.Find(GameInstance.PasserbyBornPointsPath)!;
        Point = new SceneObject(host.World, "BenchPasserbyPoint");
        TypeId = (int)EntityId.PasserbyMinIndex;
        for (var i = 0; i < passersby; i++)
        {
            // Rings of points around each of the level's own points, 1.5 units apart.
            var origin = points.GetChild(i % points.ChildCount).Transform.Position;
            var ring = i / points.ChildCount;
            var angle = ring * 2.399963f;
            Point.Transform.Position = origin + (new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (1.5f * MathF.Sqrt(ring)));
            host.Entity.ShowPasserby(new PasserbyData(host.Entity.GenerateSerialId(), TypeId + (i % Models), Point.Transform));
        }

        Headless.StepUntil(() => host.Entity.LoadingCount == 0 && group.EntityCount == passersby, 900, "the passers-by");
        Headless.HoldJoystick(Player.JoystickName, new Vector2(0.2f, 1f));

        // Past every first-frame hook, pool growth and the first pool release.
        Headless.StepSeconds(70f);
        if (group.EntityCount != passersby || host.Procedure.CurrentProcedure is not ProcedureMain { isPause: false, isGameFailure: false })
        {
            throw new InvalidOperationException($"The level is not running with {passersby} passers-by ({group.EntityCount} shown).");
        }
    }

    public HeadlessHost Headless { get; }

    /// <summary>A spare object whose pose new passers-by copy.</summary>
    public SceneObject Point { get; }

    /// <summary>The first passer-by model's entity id.</summary>
    public int TypeId { get; }

    public void Dispose()
    {
        Headless.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
