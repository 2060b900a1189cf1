/*
 * Exercises the world's pose history, which lets a frame draw an object part of the way between
 * two ticks. The tests keep one order: a frame asks for the object, so that it is tracked; a tick
 * captures the start poses and then moves it; another frame sets the fraction and asks again.
 * Frame, Tick and Drawn wrap these three stages. An object that is new, has jumped or was placed
 * afresh must come out at its present pose, and blending must leave the transform itself alone.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;

namespace Halvane.Engine.Tests.Rendering;

/// <summary>
/// Poses drawn between ticks: a moving object between its pose at the last tick's start and now,
/// fresh placements and jumps where they are.
/// </summary>
public sealed class PoseHistoryTests
{
    private readonly World _world = new();
    private readonly PoseHistory _poses;
    private readonly SceneObject _car;

    public PoseHistoryTests()
    {
        // The history belongs to the world, so it sees the activity and parent changes made to the
        // world's objects.
        _poses = _world.Poses;
        _poses.Enabled = true;
        _car = new SceneObject(_world, "Car");
    }

    // A drawn frame that asks for the object, then the next tick's start and its move.
    private void Frame(SceneObject obj)
    {
        _poses.BeginFrame();
        // The result is thrown away; asking is what puts the object in the table, and the next
        // capture covers only what is there.
        _poses.TryBlend(obj.Transform, out Matrix4x4 _);
    }

    /// <summary>
    /// Gives the matrix a renderer would use at this fraction of the tick: the blended one, or the
    /// object's present world matrix when TryBlend declines.
    /// </summary>
    private Matrix4x4 Drawn(SceneObject obj, float fraction)
    {
        _poses.BeginFrame();
        _poses.Fraction = fraction;
        return _poses.TryBlend(obj.Transform, out Matrix4x4 world) ? world : obj.Transform.LocalToWorld;
    }

    private void Tick(Action move)
    {
        // Capture has to come before the move. The other way round, the start and end poses would
        // be equal and there would be nothing to blend.
        _poses.Capture();
        move();
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(0.25f, 10.5f)]
    [InlineData(0.5f, 11f)]
    [InlineData(1f, 12f)]
    public void A_moving_object_is_drawn_between_its_last_two_ticks(float fraction, float x)
    {
        _car.Transform.Position = new Vector3(10, 0, 0);
        Frame(_car);
        Tick(() => _car.Transform.Position = new Vector3(12, 0, 0));

        // The start is x = 10 and the present is 12, so a fraction of 0.25 gives 10 + 0.25 * 2 =
        // 10.5.
        var drawn = Drawn(_car, fraction);

        Assert.Equal(new Vector3(x, 0, 0), drawn.Translation);
        // Drawing must not write back: the game still sees the object at the end of the tick.
        Assert.Equal(new Vector3(12, 0, 0), _car.Transform.Position);
    }

    [Fact]
    public void A_turning_body_and_what_it_carries_are_drawn_rigidly_between_ticks()
    {
        var wheel = new SceneObject(_world, "Wheel", _car);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
        wheel.Transform.LocalScale = new Vector3(0.5f, 2f, 0.5f);
        _car.Transform.Position = new Vector3(5, 0, 5);
        // Only the wheel is asked for, although only the car will move, so the history has to
        // follow the world pose and not the local one.
        Frame(wheel);
        var before = wheel.Transform.LocalToWorld;
        Tick(() =>
        {
            _car.Transform.RotateYaw(20f);
            _car.Transform.Translate(new Vector3(0, 0, 0.5f));
        });
        var after = wheel.Transform.LocalToWorld;

        AssertNear(before, Drawn(wheel, 0f));
        AssertNear(after, Drawn(wheel, 1f));

        // Halfway: the carried wheel at the body's half turn and half step, its shape unchanged
        // (its place on the chord of the turn, not the arc: a few hundredths for this big a turn).
        var half = Drawn(wheel, 0.5f);
        // System.Numerics multiplies row vectors, so the leftmost matrix applies first: the
        // wheel's scale, its offset on the car, half of the 20 degree turn, then the car's halfway
        // position.
        var expected = Matrix4x4.CreateScale(0.5f, 2f, 0.5f)
            * Matrix4x4.CreateTranslation(1, 0, 2)
            * Matrix4x4.CreateFromQuaternion(Space.Euler(0, 10f, 0))
            * Matrix4x4.CreateTranslation(Vector3.Lerp(new Vector3(5, 0, 5), _car.Transform.Position, 0.5f));
        // The wheel is about 2.24 from the car's centre, so the chord of a 20 degree turn misses
        // the arc by about 2.24 * (1 - cos 10°) = 0.034, just inside this tolerance.
        AssertNear(expected, half, tolerance: 0.05f);
    }

    /// <summary>
    /// Names of the ways an object can be placed afresh; the switch in the test below turns each
    /// into an action, with "first asked" as the default branch.
    /// </summary>
    public static TheoryData<string> Placements => new() { "jump", "turn", "shown", "reparented", "first asked" };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_fresh_placement_is_drawn_where_it_is_not_smeared_from_where_it_was(string how)
    {
        var other = new SceneObject(_world, "Other");
        other.Transform.Position = new Vector3(0, 0, 1);
        _car.Transform.Position = Vector3.Zero;
        // Without this frame the object is not in the table when the tick captures, so it has no
        // start pose to blend from.
        if (how != "first asked")
        {
            Frame(_car);
        }

        Tick(() =>
        {
            switch (how)
            {
                case "jump":
                    // Just past the limit, so the distance alone marks it as a jump.
                    _car.Transform.Position = new Vector3(PoseHistory.JumpDistance + 0.1f, 0, 0);
                    break;
                case "turn":
                    _car.Transform.RotateYaw(PoseHistory.JumpDegrees + 1f);
                    break;
                case "shown":
                    // The move is only 1, and moves of 2 blend in the test above, so it is the
                    // switching off and on that must stop the blend.
                    _car.SetActive(false);
                    _car.Transform.Position = new Vector3(1, 0, 0);
                    _car.SetActive(true);
                    break;
                case "reparented":
                    // The local pose is kept, so the car lands at its new parent, (0, 0, 1),
                    // without its own position being set.
                    _car.SetParent(other, worldPositionStays: false);
                    break;
                default:
                    _car.Transform.Position = new Vector3(1, 0, 0);
                    break;
            }
        });

        AssertNear(_car.Transform.LocalToWorld, Drawn(_car, 0.5f));
    }

    [Fact]
    public void Moves_within_the_limits_still_blend()
    {
        _car.Transform.Position = Vector3.Zero;
        Frame(_car);
        Tick(() =>
        {
            // Both limits are approached in the same tick, each from below, so neither may stop
            // the blend.
            _car.Transform.Position = new Vector3(PoseHistory.JumpDistance - 0.1f, 0, 0);
            _car.Transform.RotateYaw(PoseHistory.JumpDegrees - 1f);
        });

        // Any difference from the final position shows that a blend took place; the exact value is
        // pinned elsewhere.
        Assert.NotEqual(_car.Transform.Position, Drawn(_car, 0.5f).Translation);
    }

    [Fact]
    public void A_placement_stays_unblended_until_the_next_tick_starts()
    {
        _car.Transform.Position = Vector3.Zero;
        Frame(_car);
        Tick(() =>
        {
            _car.SetActive(false);
            _car.Transform.Position = new Vector3(2, 0, 0);
            _car.SetActive(true);
        });

        // Frames that run no tick draw it where it is, then the next tick blends from there.
        Assert.Equal(new Vector3(2, 0, 0), Drawn(_car, 0.3f).Translation);
        Assert.Equal(new Vector3(2, 0, 0), Drawn(_car, 0.6f).Translation);
        // This capture takes x = 2 as the new start, so halfway to 3 is 2.5.
        Tick(() => _car.Transform.Position = new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(2.5f, 0, 0), Drawn(_car, 0.5f).Translation);
    }

    [Fact]
    public void An_object_no_frame_drew_is_forgotten_and_drawn_fresh_when_it_comes_back()
    {
        Frame(_car);
        Tick(() => { });
        // The object was asked for in the last frame, so it survives the capture.
        Assert.Equal(1, _poses.Count);

        // A frame without it (hidden), then a tick: gone from the table.
        _poses.BeginFrame();
        // Capture drops what the latest frame did not ask for, so the count is zero before the
        // object is seen again.
        Tick(() => _car.Transform.Position = new Vector3(1, 0, 0));
        Assert.Equal(0, _poses.Count);
        // A blend from the old pose at the origin would give x = 0.5.
        Assert.Equal(new Vector3(1, 0, 0), Drawn(_car, 0.5f).Translation);
    }

    [Fact]
    public void Switched_off_nothing_is_blended_or_tracked()
    {
        _poses.Enabled = false;
        Frame(_car);
        Tick(() => _car.Transform.Position = new Vector3(1, 0, 0));
        // The frame before the tick did ask for the car, but with the history off the request
        // neither tracks nor blends.
        Assert.False(_poses.TryBlend(_car.Transform, out Matrix4x4 _));
        Assert.Equal(0, _poses.Count);
    }

    [Fact]
    public void Capturing_and_blending_allocate_nothing_once_warm()
    {
        var cars = Enumerable.Range(0, 100).Select(i => new SceneObject(_world, "Car" + i)).ToList();
        // One full round of tick and frame for 100 objects, through both forms of TryBlend: the
        // matrix, and the position with rotation.
        void Run()
        {
            _poses.Capture();
            foreach (var c in cars)
            {
                c.Transform.Translate(new Vector3(0, 0, 0.1f));
            }

            _poses.BeginFrame();
            foreach (var c in cars)
            {
                _poses.TryBlend(c.Transform, out Matrix4x4 _);
                _poses.TryBlend(c.Transform, out Vector3 _, out Quaternion _);
            }
        }

        // The first round fills the table and the second is the first to find tracked poses to
        // capture, so growth and first-use costs fall before the measurement.
        Run();
        Run();
        // Counts this thread only, so tests running in parallel do not disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            Run();
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Compares element by element, because composed rotations differ in the last bits; a failure
    /// names the element and prints both matrices.
    /// </summary>
    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual, float tolerance = 1e-4f)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                Assert.True(
                    MathF.Abs(expected[row, column] - actual[row, column]) <= tolerance,
                    $"[{row},{column}]: expected {expected[row, column]}, drawn {actual[row, column]}\nexpected {expected}\ndrawn {actual}");
            }
        }
    }
}
