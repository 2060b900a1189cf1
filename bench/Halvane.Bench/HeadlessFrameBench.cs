/*
 * Times one 1/60 s step of a headless GameHost over a scene built in code, and reports its
 * allocations. Setup writes a generated WAV into a temporary content folder, creates the host on
 * it, fills its world, starts the sequence, sound and procedure, then steps past the start-up
 * work. Frame steps that same host, so the walker's position, the blink and the sound carry over
 * from one call to the next. Cleanup then disposes the host and deletes the folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;
using Halvane.Engine.Rendering;
using Halvane.Engine.Sequences;
using Halvane.Framework.Hosting;
using Halvane.Framework.Sound;

namespace Halvane.Bench;

/// <summary>
/// One headless frame of a street-sized scene: a few hundred meshes, some colliders with a trigger
/// the walker crosses, a camera, updating components, a running sequence, a looping sound and a
/// procedure. The steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBench
{
    private string _folder = string.Empty;
    private GameHost _host = null!;

    [Params(300)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The GUID gives each set-up a folder of its own, so the recursive delete in Cleanup can't
        // take another run's files.
        _folder = Path.Combine(Path.GetTempPath(), "halvane-bench-" + Guid.NewGuid().ToString("N"));
        var music = Path.Combine(_folder, "Assets", "GameMain", "Music");
        Directory.CreateDirectory(music);
        File.WriteAllBytes(Path.Combine(music, "loop.wav"), Wav(2f));

        _host = new GameHost(new GameHostOptions
        {
            ContentRoot = _folder,
            DataDirectory = Path.Combine(_folder, "data"),
            ConsoleLog = false,
            FileLog = false,
        });
        var world = _host.World;

        var street = new SceneObject(world, "Street");
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject(world, "Building" + i, street);
            // Rows of 20, 6 units apart: i = 45 lands in column 5, row 2, at (30, 0, 12).
            o.Transform.LocalPosition = new Vector3((i % 20) * 6f, 0f, (i / 20) * 6f);
            var mesh = o.AddComponent<Mesh>();
            mesh.Shape = (MeshShape)(i % 6);
            mesh.Size = new Vector3(4f, 3f + (i % 5), 4f);
            // With 300 objects this gives 10 colliders, and the test below 12 spinners; objects 0
            // and 150 get both.
            if (i % 30 == 0)
            {
                o.AddComponent(new Collider { Size = new Vector3(4f, 6f, 4f) });
            }

            if (i % 25 == 0)
            {
                o.AddComponent<Spinner>();
            }
        }

        var goal = new SceneObject(world, "Goal");
        goal.AddComponent(new Collider { IsTrigger = true, Shape = ColliderShape.Sphere, Radius = 3f });
        goal.AddComponent<TriggerCounter>();

        var walker = new SceneObject(world, "Walker");
        walker.AddComponent(new Collider { Size = new Vector3(0.6f, 1.8f, 0.6f) });
        walker.AddComponent<Walker>();
        walker.AddComponent<Mesh>().Shape = MeshShape.Capsule;

        // As a child of the walker, the camera is carried along by its movement.
        var camera = new SceneObject(world, "Camera", walker);
        camera.Transform.LocalPosition = new Vector3(0f, 6f, -8f);
        camera.AddComponent<Camera>();

        world.Sequences.Start(goal, Blink(goal));
        _host.Sound.PlaySound("Assets/GameMain/Music/loop.wav", "Music", 0, new PlaySoundParams { Loop = true });
        _host.Start([new IdleProcedure()], typeof(IdleProcedure));

        // Past every first-frame hook, load and pool growth.
        for (var i = 0; i < 600; i++)
        {
            // 600 steps are 10 simulated seconds, longer than the walker's full sweep of about 6.3
            // s, the 2 s sound loop and the 0.5 s blink.
            _host.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first because its content and data directories lie inside the folder.
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    private static System.Collections.IEnumerator Blink(SceneObject goal)
    {
        // One wait object is yielded every time round, so the loop creates none while it is
        // measured.
        var wait = new WaitForSeconds(0.5f);
        var mesh = goal.GetOrAddComponent<Mesh>();
        while (true)
        {
            mesh.Enabled = !mesh.Enabled;
            yield return wait;
        }
    }

    private static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        // One byte per sample (8-bit mono), so 2 s at 8000 Hz is 16000 data bytes after the
        // 44-byte header.
        var size = (int)(seconds * rate);
        var bytes = new byte[44 + size];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the first 8 bytes: 44 + size - 8.
        BitConverter.TryWriteBytes(bytes.AsSpan(4), 36 + size);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BitConverter.TryWriteBytes(bytes.AsSpan(16), 16);
        BitConverter.TryWriteBytes(bytes.AsSpan(20), (short)1);
        // The cast to short picks the two-byte overload that this header field needs.
        BitConverter.TryWriteBytes(bytes.AsSpan(22), (short)1);
        BitConverter.TryWriteBytes(bytes.AsSpan(24), rate);
        BitConverter.TryWriteBytes(bytes.AsSpan(28), rate);
        BitConverter.TryWriteBytes(bytes.AsSpan(32), (short)1);
        BitConverter.TryWriteBytes(bytes.AsSpan(34), (short)8);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BitConverter.TryWriteBytes(bytes.AsSpan(40), size);
        return bytes;
    }

    private sealed class Spinner : Component
    {
        protected internal override void OnUpdate() => Transform.RotateYaw(90f * World.Time.DeltaTime);
    }

    /// <summary>Walks back and forth through the goal's trigger.</summary>
    private sealed class Walker : Component
    {
        private float _t;

        protected internal override void OnUpdate()
        {
            _t += World.Time.DeltaTime;
            // The sine keeps x between -10 and 10 however long the run lasts.
            Transform.Position = new Vector3(MathF.Sin(_t) * 10f, 0f, 0f);
        }
    }

    private sealed class TriggerCounter : Component, ITriggerListener
    {
        public int Count { get; private set; }

        /// <summary>
        /// Exits subtract, so Count is how many colliders are inside now, not how many have
        /// entered.
        /// </summary>
        public void OnTriggerEnter(Collider other) => Count++;

        public void OnTriggerExit(Collider other) => Count--;
    }

    private sealed class IdleProcedure : ProcedureBase
    {
    }
}
