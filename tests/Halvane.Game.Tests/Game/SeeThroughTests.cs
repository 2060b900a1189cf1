using System.Globalization;
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;
using Halvane.Engine.Rendering;
using Halvane.Pilot;

namespace Halvane.Game.Tests.Game;

/// <summary>
/// Tall scenery that stops nobody (a bay's sign, a tree's crown) is not drawn while it stands
/// between the walking camera and the doctor, and is drawn again once out of the way; the driving
/// view always shows it, and scenery not marked see-through is never hidden.
/// </summary>
public sealed class SeeThroughTests
{
    public static TheoryData<string, Vector3, Vector3, Vector3, bool, bool> Scenery => new()
    {
        // what, where it stands, its mesh's offset and size, marked see-through, hidden from the doctor at the origin
        { "a sign's board between", new Vector3(0, 0, -7), new Vector3(0, 5.6f, 0), new Vector3(1.8f, 1.8f, 0.12f), true, true },
        { "a tree's crown between", new Vector3(0, 0, -3), new Vector3(0, 3.9f, 0), new Vector3(3.4f, 3.7f, 3.4f), true, true },
        { "a sign's pole alone between", new Vector3(0, 0, -5), new Vector3(0, 2.5f, 0), new Vector3(0.18f, 5f, 0.18f), true, false },
        { "a board off to the side", new Vector3(4, 0, -7), new Vector3(0, 5.6f, 0), new Vector3(1.8f, 1.8f, 0.12f), true, false },
        { "a board above the line", new Vector3(0, 0, -7), new Vector3(0, 9.5f, 0), new Vector3(1.8f, 1.8f, 0.12f), true, false },
        { "a board beyond the camera", new Vector3(0, 0, -14), new Vector3(0, 8f, 0), new Vector3(1.8f, 1.8f, 0.12f), true, false },
        { "a board not marked", new Vector3(0, 0, -7), new Vector3(0, 5.6f, 0), new Vector3(1.8f, 1.8f, 0.12f), false, false },
    };

    [Theory]
    [MemberData(nameof(Scenery))]
    public void Scenery_between_the_walking_camera_and_the_doctor_is_not_drawn_until_it_is_out_of_the_way(string what, Vector3 at, Vector3 offset, Vector3 size, bool marked, bool hidden)
    {
        var world = new World();
        var doctor = new SceneObject(world, "Doctor") { Tag = Constant.Tag.Player };
        var thing = new SceneObject(world, "Scenery");
        thing.Transform.Position = at;
        var part = new SceneObject(world, "Part", thing);
        var mesh = part.AddComponent<Mesh>();
        mesh.Offset = offset;
        mesh.Size = size;
        if (marked)
        {
            thing.AddComponent<SeeThrough>();
        }

        var camera = new SceneObject(world, "FollowCamera");
        camera.AddComponent<Camera>();
        var follow = camera.AddComponent<FollowCamera>();
        void Tick()
        {
            world.AdvanceTime(1f / 60f);
            world.UpdateComponents();
            world.Cameras.Resolve();
        }

        // The first tick chooses the camera; from the next the walking view is the one drawn.
        Tick();
        Tick();
        Assert.Equal(new Vector3(0, follow.height, -follow.distance), camera.Transform.Position, new Vector3Comparer(1e-3f));
        Assert.True(mesh.Enabled != hidden, $"{what}: drawn {mesh.Enabled}");

        // He walks on a good way to the side: nothing stands in the way any more.
        doctor.Transform.Position = new Vector3(20, 0, 0);
        Tick();
        Assert.True(mesh.Enabled, $"{what}: still not drawn with the doctor out from behind it");

        // Back behind it, then away from the walking view (he gets into the ambulance): drawn again.
        doctor.Transform.Position = Vector3.Zero;
        Tick();
        Assert.True(mesh.Enabled != hidden, $"{what}: drawn {mesh.Enabled} with the doctor behind it again");
        doctor.SetActive(false);
        Tick();
        Assert.True(mesh.Enabled, $"{what}: not drawn with the walking view away");
    }

    /// <summary>
    /// Level 1 as the game runs it: the doctor walks east along the pavement past the patient's
    /// bay's first sign, the walking view behind him. While the sign is some steps behind him its
    /// board is not drawn (it would cover him), before and after it is; through the expert's
    /// drives before, no sign is ever hidden.
    /// </summary>
    [Fact]
    public void A_bay_sign_behind_the_walking_doctor_is_not_drawn_while_it_covers_him_and_drawn_again_once_he_is_past()
    {
        using var rig = new LevelRig(c => c.WriteLevels(Enumerable.Repeat(600f, 10).ToArray()), seed: 3);
        rig.EnterLevel(1);
        var seat = new PilotSeat(rig.Host, new ExpertPilot(0));
        seat.Attach();
        var world = rig.Host.World;
        var hiddenWhileDriving = new List<string>();
        var seeThrough = new List<SeeThrough>();
        rig.StepUntil(
            () =>
            {
                if (rig.PlayerState is (int)PlayerState.DriveToPatient or (int)PlayerState.DriveToHospital)
                {
                    seeThrough.Clear();
                    world.Active<SeeThrough>().CopyTo(seeThrough);
                    hiddenWhileDriving.AddRange(seeThrough.Where(s => s.IsHidden).Select(s => $"{s.SceneObject.Parent?.Name}/{s.SceneObject.Name}"));
                }

                return rig.PlayerState == (int)PlayerState.WalkToPatient
                    && rig.Host.Entity.GetEntity(rig.Host.DataNode.GetOrAddNode(Constant.DataNode.PlayerId).GetInt()) is { IsShown: true };
            },
            60 * 120,
            "the doctor out at the patient's bay");
        seat.Detach();
        Assert.True(hiddenWhileDriving.Count == 0, "hidden from the driving view: " + string.Join(", ", hiddenWhileDriving.Distinct()));

        var doctor = rig.Host.Entity.GetEntity(rig.Host.DataNode.GetOrAddNode(Constant.DataNode.PlayerId).GetInt())!.Handle;
        seeThrough.Clear();
        world.Active<SeeThrough>().CopyTo(seeThrough);
        var sign = seeThrough.Select(s => s.SceneObject).FirstOrDefault(o => o.Name == "Marker" && o.Parent?.Name == "Bay1")
            ?? throw new InvalidOperationException("no see-through Bay1/Marker in the level scene");
        var board = sign.GetComponentAt(1) as Mesh ?? throw new InvalidOperationException("the sign's second mesh is not its board");
        var signAt = sign.Transform.Position;

        // Onto the pavement west of the sign, facing east along it; a few steps for the view to come round behind him.
        doctor.Transform.Position = new Vector3(signAt.X - 8f, doctor.Transform.Position.Y, signAt.Z);
        doctor.Transform.Rotation = Space.Euler(0f, 90f, 0f);
        var body = doctor.GetComponent<Body>()!;
        var log = new List<string>();
        var hiddenAt = new List<float>();
        var drawnBefore = false;
        while (doctor.Transform.Position.X < signAt.X + 16f)
        {
            body.Move(new Vector3(3f / 60f, 0f, 0f));
            rig.StepFrames(1);
            var behind = doctor.Transform.Position.X - signAt.X;
            var drawn = board.IsActiveAndEnabled && world.Active<Mesh>().Contains(board);
            log.Add(string.Create(CultureInfo.InvariantCulture, $"{behind:F1} behind: drawn {drawn}, camera {world.Cameras.Active?.Transform.Position}"));
            if (!drawn)
            {
                hiddenAt.Add(behind);
            }
            else if (behind < 0f)
            {
                drawnBefore = true;
            }
        }

        var trace = string.Join("\n", log.Where((_, i) => i % 10 == 0));
        Assert.True(drawnBefore, "the board was not drawn before the doctor reached it\n" + trace);
        Assert.True(hiddenAt.Count > 0, "the board was drawn all the way, covering the doctor\n" + trace);
        Assert.True(hiddenAt.Min() > 0f && hiddenAt.Max() < 13f, $"the board was hidden from {hiddenAt.Min():F1} to {hiddenAt.Max():F1} past it\n" + trace);
        Assert.True(hiddenAt.Any(b => b is > 6f and < 9f), "the board was drawn while 6 to 9 behind him\n" + trace);
        Assert.True(board.IsActiveAndEnabled, "the board is not drawn again with the doctor well past it\n" + trace);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
