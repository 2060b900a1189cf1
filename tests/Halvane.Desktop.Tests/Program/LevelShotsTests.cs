using System.Text.Json;
using System.Text.RegularExpressions;
using Halvane.Desktop.Rendering;
using Halvane.Desktop.Tests.Audio;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// Level 1 played by the pilot in the real window, photographed at every player state from one
/// run (<c>--autoplay 1 --shots-per-state</c>): in each phase's picture the actor of the phase (the
/// doctor walking, the ambulance driving) is inside the picture and drawn there, not sky or
/// ground; its guidance arrow is on screen; the patient rides on the push object while it is
/// pushed; and the in-game form's level label and time text are drawn. The run draws every tick
/// of a whole level, so it runs at quality level 2 (blob shadows, no multisampling), which halves
/// its drawing, and one run at a time.
/// </summary>
[Collection(nameof(LevelShotsCollection))]
public sealed partial class LevelShotsTests : IClassFixture<DisplayFixture>, IDisposable
{
    private const int Seed = 3;

    private static readonly string[] Phases =
    [
        "walking to the ambulance",
        "driving to the patient",
        "walking to the patient",
        "pushing the patient to the ambulance",
        "driving to the hospital",
        "pushing the patient in",
    ];

    private readonly DisplayFixture _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-level-shots-" + Guid.NewGuid().ToString("N"));

    public LevelShotsTests(DisplayFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_player_state_of_a_won_level_is_photographed_with_its_actor_and_texts()
    {
        var shots = Path.Combine(_dir, "shots");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"Setting.QualityLevel\": 2 }");
        var (code, output, errors) = ProgramRun.Run(
            ["--autoplay", "1", "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--shots-per-state", shots, "--data-dir", data],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = _display.Display.Display,
                ["WAYLAND_DISPLAY"] = null,
                ["LIBGL_ALWAYS_SOFTWARE"] = "1",
                ["ALSA_CONFIG_PATH"] = NullAlsaDevice.ConfigFile,
            },
            timeoutSeconds: 300);
        Assert.True(code == 0, $"exit {code} (seed {Seed})\n{output}\n{errors}");
        Assert.Matches(@"level 1: won in [\d.]+ s of [\d.]+ s", output);

        var failures = new List<string>();
        for (var state = 0; state < Phases.Length; state++)
        {
            // The picture of the phase under way; a phase too short for it has the first one
            // after the loading cover.
            var name = File.Exists(Path.Combine(shots, $"level1-state{state}.png")) ? $"level1-state{state}" : $"level1-state{state}-open";
            var png = Path.Combine(shots, name + ".png");
            Assert.True(File.Exists(png), $"no picture of state {state} ({Phases[state]}) in {string.Join(", ", Directory.GetFiles(shots).Select(Path.GetFileName))}");
            var image = PngImage.Load(png);
            using var report = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(shots, name + ".json")));
            var root = report.RootElement;
            var where = $"state {state} ({Phases[state]}), {name}";
            Assert.Equal(state, root.GetProperty("playerState").GetInt32());

            var driving = state is 1 or 4;
            var actor = root.GetProperty("entities").EnumerateArray().Single(e => e.GetProperty("logic").GetString() == (driving ? "Car" : "Player"));
            Check(failures, where, ActorIsDrawn(image, actor));
            var arrow = actor.GetProperty("parts").EnumerateArray().SingleOrDefault(p => p.GetProperty("name").GetString() == "Arrow");
            if (arrow.ValueKind != JsonValueKind.Object || arrow.GetProperty("onScreen").ValueKind != JsonValueKind.Array)
            {
                failures.Add($"{where}: the guidance arrow is not on screen");
            }

            if (state is 3 or 5)
            {
                var patient = root.GetProperty("entities").EnumerateArray().Single(e => e.GetProperty("logic").GetString() == "Patient");
                var push = actor.GetProperty("parts").EnumerateArray().Single(p => p.GetProperty("name").GetString() is "Wheelchair" or "MedicineBed");
                if (patient.GetProperty("onScreen").ValueKind != JsonValueKind.Array
                    || Rect(patient.GetProperty("onScreen")).Intersect(Rect(push.GetProperty("onScreen"))).Width <= 0f)
                {
                    failures.Add($"{where}: the patient is not drawn on the push object");
                }
            }

            Check(failures, where, GuidanceIsDrawn(root, driving));

            var texts = root.GetProperty("texts").EnumerateArray().ToList();
            Check(failures, where, TextIsDrawn(image, texts, "/LevelText", LevelLabel()));
            Check(failures, where, TextIsDrawn(image, texts, "/TimeText", TimeText()));
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures) + $"\n(seed {Seed}; pictures in {shots})");
    }

    // The route line lies on screen from the actor to the goal, and the minimap shows the route,
    // the goal and the actor (the ambulance while driving, the doctor otherwise) inside its square.
    private static string? GuidanceIsDrawn(JsonElement root, bool driving)
    {
        var line = root.GetProperty("routeLine");
        if (line.ValueKind != JsonValueKind.Object || line.GetProperty("points").GetArrayLength() < 2)
        {
            return "no route line";
        }

        if (line.GetProperty("onScreen").ValueKind != JsonValueKind.Array)
        {
            return "the route line is not on screen";
        }

        var map = root.GetProperty("minimap");
        if (map.ValueKind != JsonValueKind.Object || map.GetProperty("routePoints").GetInt32() < 2)
        {
            return "no minimap with the route";
        }

        var square = Rect(map.GetProperty("rect"));
        foreach (var marker in new[] { "goal", driving ? "ambulance" : "doctor" })
        {
            var p = map.GetProperty(marker);
            if (p.ValueKind != JsonValueKind.Array || !square.Contains(new System.Numerics.Vector2(p[0].GetSingle(), p[1].GetSingle())))
            {
                return $"the minimap shows no {marker} inside {square}";
            }
        }

        return null;
    }

    private static void Check(List<string> failures, string where, string? failure)
    {
        if (failure is not null)
        {
            failures.Add($"{where}: {failure}");
        }
    }

    // The actor's rectangle lies (mostly) inside the picture, is not a speck, and a good share of
    // its pixels are neither sky nor ground.
    private static string? ActorIsDrawn(PngImage image, JsonElement actor)
    {
        if (actor.GetProperty("onScreen").ValueKind != JsonValueKind.Array)
        {
            return "the actor is not in the picture";
        }

        var all = Rect(actor.GetProperty("rect"));
        var shown = Rect(actor.GetProperty("onScreen"));
        if (shown.Width * shown.Height < 0.8f * all.Width * all.Height)
        {
            return $"the actor is mostly outside the picture: {all}, shown {shown}";
        }

        if (shown.Width < 20f || shown.Height < 40f)
        {
            return $"the actor is a speck: {shown}";
        }

        var background = Background(image, shown);
        int x0 = (int)shown.X, y0 = (int)shown.Y, x1 = (int)shown.XMax, y1 = (int)shown.YMax;
        var drawn = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (!background(image[x, y]))
                {
                    drawn++;
                }
            }
        }

        var share = (double)drawn / ((x1 - x0) * (y1 - y0));
        return share >= 0.25 ? null : $"only {share:P0} of the actor's rectangle {shown} is not sky or ground";
    }

    // Sky: a colour on the way from the look's sky top to its horizon. Ground: the colours that
    // each cover much of the picture outside the actor (grass, pavement and tarmac are flat,
    // evenly lit planes).
    private static Func<(byte R, byte G, byte B, byte A), bool> Background(PngImage image, Engine.UI.UIRect actor)
    {
        var counts = new Dictionary<int, int>();
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                if (actor.Contains(new System.Numerics.Vector2(x, y)))
                {
                    continue;
                }

                var p = image[x, y];
                var key = (p.R << 16) | (p.G << 8) | p.B;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }

        var samples = image.Width / 2 * (image.Height / 2);
        var ground = counts.Where(c => c.Value > samples * 0.015).Select(c => c.Key).ToList();
        var look = new SceneLook();
        var top = (R: look.SkyTop.R * 255f, G: look.SkyTop.G * 255f, B: look.SkyTop.B * 255f);
        var horizon = (R: look.Horizon.R * 255f, G: look.Horizon.G * 255f, B: look.Horizon.B * 255f);
        return p =>
        {
            foreach (var g in ground)
            {
                if (Math.Abs(p.R - (g >> 16)) <= 10 && Math.Abs(p.G - ((g >> 8) & 255)) <= 10 && Math.Abs(p.B - (g & 255)) <= 10)
                {
                    return true;
                }
            }

            // Distance from the sky's colour line.
            var (dr, dg, db) = (horizon.R - top.R, horizon.G - top.G, horizon.B - top.B);
            var t = Math.Clamp((((p.R - top.R) * dr) + ((p.G - top.G) * dg) + ((p.B - top.B) * db)) / ((dr * dr) + (dg * dg) + (db * db)), 0f, 1f);
            var (er, eg, eb) = (p.R - (top.R + (t * dr)), p.G - (top.G + (t * dg)), p.B - (top.B + (t * db)));
            return (er * er) + (eg * eg) + (eb * eb) <= 16f * 16f;
        };
    }

    private static string? TextIsDrawn(PngImage image, List<JsonElement> texts, string pathEnd, Regex value)
    {
        var found = texts.Where(t => t.GetProperty("path").GetString()!.EndsWith(pathEnd, StringComparison.Ordinal)).ToList();
        if (found.Count != 1)
        {
            return $"{found.Count} texts at …{pathEnd}";
        }

        var text = found[0].GetProperty("text").GetString()!;
        if (!value.IsMatch(text))
        {
            return $"…{pathEnd} says \"{text}\"";
        }

        var r = Rect(found[0].GetProperty("rect"));
        if (r.X < 0 || r.Y < 0 || r.XMax > image.Width || r.YMax > image.Height || r.Width < 10 || r.Height < 10)
        {
            return $"…{pathEnd} \"{text}\" is not inside the picture: {r}";
        }

        // Glyphs: more than the panel's flat colour and its edge.
        return image.DistinctColours((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height) > 6 ? null : $"…{pathEnd} \"{text}\" draws no glyphs in {r}";
    }

    private static Engine.UI.UIRect Rect(JsonElement r) =>
        new(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());

    [GeneratedRegex(@"^Level 1$")]
    private static partial Regex LevelLabel();

    [GeneratedRegex(@"^\d\d:\d\d$")]
    private static partial Regex TimeText();
}

/// <summary>A whole level drawn tick by tick in a program of its own, one run at a time.</summary>
[CollectionDefinition(nameof(LevelShotsCollection))]
public sealed class LevelShotsCollection
{
}
