/*
 * Checks how an Animator stores named bool and integer parameters, and when it warns about names
 * that were not declared. The constructor declares one bool and two integers on an object called
 * Doctor and routes the world's log into memory, so each test can compare values and warnings
 * together.
 */
using Halvane.Engine.Animations;
using Halvane.Engine.Core;

namespace Halvane.Engine.Tests.Animations;

public sealed class AnimatorTests
{
    private readonly World _world = new();
    private readonly MemoryLogSink _log = new();
    private readonly Animator _animator;

    public AnimatorTests()
    {
        _world.Log.AddSink(_log);
        _animator = new SceneObject(_world, "Doctor").AddComponent<Animator>();
        _animator.DeclareBool("isRunning");
        _animator.DeclareInteger("pushObject");
        // The second argument is the starting value; isRunning is declared without one and starts
        // as false.
        _animator.DeclareInteger("idleState", 1);
    }

    [Fact]
    public void Declared_parameters_start_at_their_initial_values_and_keep_what_is_set()
    {
        Assert.False(_animator.GetBool("isRunning"));
        Assert.Equal(1, _animator.GetInteger("idleState"));

        _animator.SetBool("isRunning", true);
        _animator.SetInteger("pushObject", 1);
        _animator.SetInteger("idleState", 0);

        Assert.True(_animator.GetBool("isRunning"));
        Assert.Equal(1, _animator.GetInteger("pushObject"));
        Assert.Equal(0, _animator.GetInteger("idleState"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void An_undeclared_name_is_stored_but_warned_about_once_per_name_and_kind()
    {
        _animator.SetBool("isRun", true);
        _animator.SetBool("isRun", false);
        // isRunning is declared as a bool only, so its use as an integer counts as undeclared. The
        // two kinds keep separate values under the same name.
        _animator.SetInteger("isRunning", 3);
        _animator.GetInteger("isRunning");
        _animator.GetBool("missing");

        Assert.False(_animator.GetBool("isRun"));
        Assert.Equal(3, _animator.GetInteger("isRunning"));
        Assert.False(_animator.GetBool("missing"));
        // Storing a value under an undeclared name does not declare it.
        Assert.False(_animator.IsBoolDeclared("isRun"));
        Assert.True(_animator.IsBoolDeclared("isRunning"));
        Assert.False(_animator.IsIntegerDeclared("isRunning"));

        // Eight Set and Get calls lead to three warnings, because a name warns only the first time
        // for its kind, whether it is written or read.
        Assert.Equal(
            [
                (LogLevel.Warning, "Animator on \"Doctor\": the bool parameter \"isRun\" is not declared."),
                (LogLevel.Warning, "Animator on \"Doctor\": the int parameter \"isRunning\" is not declared."),
                (LogLevel.Warning, "Animator on \"Doctor\": the bool parameter \"missing\" is not declared."),
            ],
            _log.Lines);
    }

    [Fact]
    public void Renderers_read_without_logging()
    {
        _animator.SetBool("isRunning", true);
        Assert.True(_animator.TryGetBool("isRunning", out var running));
        Assert.True(running);
        Assert.False(_animator.TryGetBool("nope", out _));
        Assert.False(_animator.TryGetInteger("nope", out _));
        Assert.True(_animator.TryGetInteger("idleState", out var idle));
        Assert.Equal(1, idle);
        Assert.Empty(_log.Lines);
        // The failed lookup of "nope" must not have added that name.
        Assert.Equal(["isRunning"], _animator.BoolNames);
    }
}
