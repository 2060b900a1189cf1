using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane.Bench;

/// <summary>
/// A press and a release of an on-screen control in the running level of <see cref="LevelTickBench"/>
/// (eight passers-by, the doctor walking): one tick in which the run button goes down, one in
/// which it comes up, each way a press reaches it (a control press as scripts make it, the run
/// key through the action dispatcher, the mouse pointer on the button). <see cref="TwoTicks"/>
/// is the same two ticks with nothing pressed, for reference. The allocation column is the point:
/// a tick with presses in it allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class PressTickBench
{
    private LevelFixture _level = null!;
    private SceneObject _runButton = null!;
    private Vector2 _runButtonPixels;

    public enum PressWay
    {
        Control,
        Key,
        Pointer,
    }

    [Params(PressWay.Control, PressWay.Key, PressWay.Pointer)]
    public PressWay Way { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _level = new LevelFixture(8);
        var world = _level.Headless.Host.World;
        world.Input.ActionHandler ??= world.Ui.Actions;
        _runButton = world.Ui.Controls.Find("GameForm/PersonControl/RunBtn/Face")
            ?? throw new InvalidOperationException("The level has no run button.");
        _runButtonPixels = world.Ui.Screen.CanvasToScreen(UILayout.GetCanvasRect(_runButton).Center);

        // Every way's first presses, so the pools they use are warm.
        for (var i = 0; i < 60; i++)
        {
            PressAndRelease();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark(Baseline = true)]
    public void TwoTicks()
    {
        var host = _level.Headless.Host;
        host.StepFixed();
        host.StepFixed();
    }

    [Benchmark]
    public void PressAndRelease()
    {
        var host = _level.Headless.Host;
        Send(down: true);
        host.StepFixed();
        Send(down: false);
        host.StepFixed();
    }

    private void Send(bool down)
    {
        var input = _level.Headless.Host.World.Input;
        switch (Way)
        {
            case PressWay.Control:
                input.EnqueueControl(_runButton, down);
                break;
            case PressWay.Key:
                input.EnqueueAction("run", down);
                break;
            default:
                input.EnqueuePointer(_runButtonPixels, left: down);
                break;
        }
    }
}
