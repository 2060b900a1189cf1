using System.Numerics;
using Halvane.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Halvane.Desktop.UI;

/// <summary>
/// Draws the in-game minimap into its widget's rectangle from the run's <see cref="Guidance"/>:
/// the background, the streets at their width, the route as a thick azure line, the goal as a
/// yellow ring drawn over everything (hollow, so what stands at it shows), the ambulance as a white box turned to its heading and the doctor as an orange
/// dot with a heading tick, each with a dark outline. Markers differ in shape as well as colour,
/// and the colours differ in lightness (no red against green), so every player tells them apart.
/// North is up, as the guidance maps it. Keeps what it drew last (<see cref="Last"/>) for the frame
/// report. Allocates nothing.
/// </summary>
internal sealed class MinimapRenderer
{
    public static readonly RlColor Street = new(150, 158, 172, 255);
    public static readonly RlColor RouteColor = new(61, 184, 255, 255);
    public static readonly RlColor GoalColor = new(255, 214, 51, 255);
    public static readonly RlColor AmbulanceColor = new(255, 255, 255, 255);
    public static readonly RlColor DoctorColor = new(255, 140, 26, 255);
    public static readonly RlColor Outline = new(14, 20, 30, 255);

    /// <summary>What the last frame's minimap showed, in window pixels; <see cref="MinimapDrawn.Drawn"/> false when none was drawn.</summary>
    public MinimapDrawn Last { get; private set; }

    /// <summary>Forgets the last frame's map; the UI renderer calls it before each frame's draw list.</summary>
    public void BeginFrame() => Last = default;

    public void Draw(Minimap map, UIRect r, RlColor background, float alpha, float scale)
    {
        ArgumentNullException.ThrowIfNull(map);
        var side = MathF.Min(r.Width, r.Height);
        if (side < 8f)
        {
            return;
        }

        var origin = new Vector2(r.X + ((r.Width - side) * 0.5f), r.Y + ((r.Height - side) * 0.5f));
        var frame = new Rectangle(origin.X, origin.Y, side, side);
        Raylib.DrawRectangleRounded(frame, 0.08f, 8, background);
        var guidance = map.Source;
        var drawn = new MinimapDrawn { Drawn = true, Rect = new UIRect(origin.X, origin.Y, side, side) };
        if (guidance is null || guidance.MapSize <= 0f || guidance.Graph is not { } graph)
        {
            Last = drawn;
            return;
        }

        var pixelsPerUnit = side / guidance.MapSize;
        var street = MathF.Max(3f, guidance.RoadWidth * pixelsPerUnit * 0.8f);
        var streetColor = Fade(Street, alpha);
        var nodes = graph.Nodes;
        for (var i = 0; i < graph.Streets.Count; i++)
        {
            var (a, b) = graph.Streets[i];
            Raylib.DrawLineEx(At(guidance, nodes[a], origin, side), At(guidance, nodes[b], origin, side), street, streetColor);
        }

        for (var i = 0; i < nodes.Count; i++)
        {
            Raylib.DrawCircleV(At(guidance, nodes[i], origin, side), street * 0.5f, streetColor);
        }

        // The route: a dark edge under the azure, so it reads on the grey streets too.
        var route = guidance.Route;
        var line = MathF.Max(3f, street * 0.45f);
        for (var pass = 0; pass < 2; pass++)
        {
            var width = pass == 0 ? line + MathF.Max(2f, 2f * scale) : line;
            var color = Fade(pass == 0 ? Outline : RouteColor, alpha);
            for (var i = 0; i + 1 < route.Length; i++)
            {
                var p = At(guidance, route[i], origin, side);
                var q = At(guidance, route[i + 1], origin, side);
                Raylib.DrawLineEx(p, q, width, color);
                Raylib.DrawCircleV(q, width * 0.5f, color);
            }
        }

        drawn.RoutePoints = route.Length;
        var marker = MathF.Max(5f, side * 0.035f);
        if (guidance.Ambulance is { } car)
        {
            var c = Clamp(At(guidance, Guidance.Ground(car.Position), origin, side), origin, side, marker);
            var h = Guidance.Heading(car);
            var angle = MathF.Atan2(-h.Y, h.X) * 180f / MathF.PI;
            var length = marker * 1.9f;
            var width = marker * 1.1f;
            var edge = MathF.Max(2f, 1.5f * scale);
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, length + (2f * edge), width + (2f * edge)), new Vector2((length * 0.5f) + edge, (width * 0.5f) + edge), angle, Fade(Outline, alpha));
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, length, width), new Vector2(length * 0.5f, width * 0.5f), angle, Fade(AmbulanceColor, alpha));

            // The cab end, dark, so the box shows which way it faces.
            var nose = c + (new Vector2(h.X, -h.Y) * (length * 0.32f));
            Raylib.DrawRectanglePro(new Rectangle(nose.X, nose.Y, length * 0.22f, width * 0.8f), new Vector2(length * 0.11f, width * 0.4f), angle, Fade(Outline, alpha));
            drawn.Ambulance = c;
            drawn.HasAmbulance = true;
        }

        if (guidance.Doctor is { } doctor)
        {
            var d = Clamp(At(guidance, Guidance.Ground(doctor.Position), origin, side), origin, side, marker);
            var h = Guidance.Heading(doctor);
            var tip = d + (new Vector2(h.X, -h.Y) * (marker * 1.3f));
            Raylib.DrawLineEx(d, tip, MathF.Max(3f, marker * 0.45f), Fade(Outline, alpha));
            Raylib.DrawCircleV(d, marker * 0.8f, Fade(Outline, alpha));
            Raylib.DrawCircleV(d, marker * 0.6f, Fade(DoctorColor, alpha));
            drawn.Doctor = d;
            drawn.HasDoctor = true;
        }

        // The goal last and hollow: on top of the ambulance it stands beside, which shows through.
        if (guidance.Goal is { } goal)
        {
            var g = Clamp(At(guidance, Guidance.Ground(goal.Position), origin, side), origin, side, marker);
            Raylib.DrawRing(g, marker * 0.4f, marker * 1.15f, 0f, 360f, 24, Fade(Outline, alpha));
            Raylib.DrawRing(g, marker * 0.5f, marker, 0f, 360f, 24, Fade(GoalColor, alpha));
            drawn.Goal = g;
            drawn.HasGoal = true;
        }

        Last = drawn;
    }

    private static Vector2 At(Guidance guidance, Vector2 ground, Vector2 origin, float side) => origin + (guidance.ToMap(ground) * side);

    // A marker past the map's edge stays at the edge, so the goal never leaves the map.
    private static Vector2 Clamp(Vector2 p, Vector2 origin, float side, float margin) =>
        Vector2.Clamp(p, origin + new Vector2(margin), origin + new Vector2(side - margin));

    private static RlColor Fade(RlColor c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * alpha), 0f, 255f));
}

/// <summary>Where the last minimap was drawn and where its markers stood, in window pixels.</summary>
internal struct MinimapDrawn
{
    public bool Drawn;
    public UIRect Rect;
    public int RoutePoints;
    public bool HasGoal;
    public Vector2 Goal;
    public bool HasAmbulance;
    public Vector2 Ambulance;
    public bool HasDoctor;
    public Vector2 Doctor;
}
