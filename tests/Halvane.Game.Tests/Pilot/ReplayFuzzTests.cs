using System.Numerics;
using System.Text;
using Halvane.Engine.UI;

namespace Halvane.Game.Tests.Pilot;

/// <summary>
/// Replay files damaged the way the content fuzz damages the game's files: cut short at random
/// points or with random bytes changed, as a kept run on a failing disk would be. Read as the
/// program reads them (the bytes, then the best run's check), nothing throws and every damaged
/// copy is refused, as damaged or cut short. The same damage sealed with a fresh checksum, as if
/// written so, reaches the line checks: refused naming a line, or read into values the game has.
/// Eight damaged copies of each kind in every test run; HALVANE_SOAK=full makes 400.
/// </summary>
public sealed class ReplayFuzzTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-replay-fuzz-" + Guid.NewGuid().ToString("N"));

    public ReplayFuzzTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("cut")]
    [InlineData("bytes")]
    public void A_damaged_replay_is_refused_never_misread_and_never_throws(string damage)
    {
        var seed = 20261229 + damage.Length;
        var random = new Random(seed);
        var whole = Encoding.UTF8.GetBytes(Kept().ToText());
        var path = Path.Combine(_dir, "level-02-best.replay");
        var copies = SoakMode.Full ? 400 : 8;
        var resealedRead = 0;
        for (var i = 0; i < copies; i++)
        {
            var bytes = Damage(whole, damage, random);
            var where = $"{damage} copy {i} (seed {seed})";
            File.WriteAllBytes(path, bytes);
            Assert.False(ReplayFile.TryLoad(path, out _, out var why), $"{where}: a damaged file was read");
            Assert.Matches("cut short|damaged|not a replay file|checksum line|not text", why);
            Assert.False(RunStore.TryLoadBest(path, 2, 41.5f, out _, out _), $"{where}: a damaged best run was taken");

            // The same bytes as a file written whole: the checks inside the file.
            var text = Encoding.UTF8.GetString(bytes);
            var body = text.LastIndexOf("\nsum ", StringComparison.Ordinal) is var at and >= 0 ? text[..(at + 1)] : text;
            if (ReplayFile.TryParse(ReplayFile.Sealed(body), out var read, out why))
            {
                resealedRead++;
                AssertPlayable(read, where);
            }
            else
            {
                Assert.False(string.IsNullOrEmpty(why), where);
            }
        }

        Assert.True(resealedRead < copies, "every resealed copy was read: the damage never reached the line checks");
    }

    // What a file read in may hold: the values the game has, ticks rising, nothing out of reach.
    private static void AssertPlayable(ReplayFile r, string where)
    {
        Assert.InRange(r.Level, 1, GameInstance.LevelCount);
        Assert.NotEmpty(r.Inputs);
        Assert.True(float.IsFinite(r.Seconds) && r.Seconds >= 0f, where);
        for (var i = 0; i < r.Inputs.Count; i++)
        {
            Assert.True((r.Inputs[i].Keys & ~ReplayFile.ActionMask) == 0, where);
            Assert.True(MathF.Abs(r.Inputs[i].Stick.X) <= 1f && MathF.Abs(r.Inputs[i].Stick.Y) <= 1f, where);
            Assert.True(i == 0 || r.Inputs[i].FromTick > r.Inputs[i - 1].FromTick, where);
        }

        for (var i = 0; i < r.Pointers.Count; i++)
        {
            Assert.True(r.Pointers[i].Path is null || ReplayFile.IsPath(r.Pointers[i].Path!), where);
            Assert.True(r.Pointers[i].Drag.LengthSquared() <= 1.0001f, where);
            Assert.True(i == 0 || r.Pointers[i].FromTick > r.Pointers[i - 1].FromTick, where);
        }

        for (var i = 1; i < r.Checks.Count; i++)
        {
            Assert.True(r.Checks[i].Tick > r.Checks[i - 1].Tick, where);
        }
    }

    private static byte[] Damage(byte[] whole, string damage, Random random)
    {
        if (damage == "cut")
        {
            return whole[..random.Next(0, whole.Length - 1)];
        }

        var bytes = (byte[])whole.Clone();
        for (int n = random.Next(1, 6), k = 0; k < n; k++)
        {
            var at = random.Next(0, bytes.Length);
            var was = bytes[at];
            do
            {
                bytes[at] = (byte)random.Next(0, 256);
            }
            while (bytes[at] == was);
        }

        return bytes;
    }

    // A kept run of every kind of line: keys, the walking direction, a stick's drag, a button, digests.
    private static ReplayFile Kept()
    {
        var file = new ReplayFile { Version = "1.0.0", Level = 2, Seed = -77, Start = 1726, Draws = 29, CardDue = false, Won = true, Seconds = 41.5f, End = new ReplayCheck(4200, 0x1234_5678_9ABC_DEF0) };
        var random = new Random(5);
        for (var t = 1726L; t < 4200; t += random.Next(1, 40))
        {
            var keys = (int)(random.Next(0, 4) switch { 0 => UIActions.None, 1 => UIActions.Run, 2 => UIActions.MoveUp | UIActions.MoveLeft, _ => UIActions.Interact });
            file.Inputs.Add(new ReplayInput(t, keys, new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f)));
        }

        for (var t = 1800L; t < 4200; t += random.Next(1, 90))
        {
            file.Pointers.Add(random.Next(0, 3) switch
            {
                0 => new ReplayPointer(t, null, Vector2.Zero),
                1 => new ReplayPointer(t, "GameForm/CarControl/AccelerateBtn/Face", Vector2.Zero),
                _ => new ReplayPointer(t, "GameForm/PersonControl/Joystick", new Vector2(0.6f, -0.3f)),
            });
        }

        for (var t = 1726L; t < 4200; t += ReplayFile.DigestInterval)
        {
            file.Checks.Add(new ReplayCheck(t, (ulong)random.NextInt64()));
        }

        return file;
    }
}
