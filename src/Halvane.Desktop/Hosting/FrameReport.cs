using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using Halvane.Desktop.Rendering;
using Halvane.Desktop.UI;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using Halvane.Engine.UI;
using Halvane.Framework.Hosting;
using EngineMesh = Halvane.Engine.Rendering.Mesh;
using FrameworkEntity = Halvane.Framework.Entities.Entity;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// What one drawn frame showed, written as JSON beside its screenshot so a test or a person can
/// find things in the picture without guessing: the run's state (tick, procedure, "PlayerState",
/// level), the camera, the scene's load (meshes drawn, draw calls, vertices), every shown entity
/// with the window-pixel rectangle its meshes project to (and that of each direct child that has
/// meshes: the ambulance's arrow, the doctor's push object), and every text drawn with the
/// rectangle its lines cover. Rectangles are [x, y, width, height] in window pixels from the
/// top-left corner; "rect" may reach past the window, "onScreen" is its part inside (none when
/// nothing of it is). Projection ignores what stands in front: a rectangle says where an entity
/// is drawn, not that nothing covers it.
/// </summary>
internal static class FrameReport
{
    /// <summary>Where the key help line is reported among the texts (it is no widget).</summary>
    public const string KeyHelpPath = "(key help)";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,

        // Chinese labels stay readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Writes the report of the frame just drawn to <paramref name="file"/> (its folder is
    /// created). Call after the frame's drawing, before the next frame's step changes the world.
    /// Answers the full path written, or none with <paramref name="error"/> saying why.
    /// </summary>
    public static string? TryWrite(string file, in FrameReportSource source, out string? error)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        try
        {
            var full = Path.GetFullPath(file);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(full, Build(source));
            error = null;
            return full;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"The frame report could not be written to '{file}': {ex.Message}";
            return null;
        }
    }

    /// <summary>The report as UTF-8 JSON.</summary>
    public static byte[] Build(in FrameReportSource source)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, WriterOptions))
        {
            Write(json, source);
        }

        return stream.ToArray();
    }

    private static void Write(Utf8JsonWriter json, in FrameReportSource s)
    {
        var host = s.Host;
        var world = host.World;
        json.WriteStartObject();
        if (s.Screenshot is not null)
        {
            json.WriteString("screenshot", Path.GetFileName(s.Screenshot));
        }

        json.WriteNumber("width", s.Width);
        json.WriteNumber("height", s.Height);
        json.WriteNumber("tick", host.FrameCount);
        json.WriteNumber("gameTime", Math.Round(world.Time.Time, 3));
        json.WriteString("procedure", host.Procedure.CurrentProcedure?.GetType().Name);
        WriteNode(json, "playerState", host, Constant.DataNode.PlayerState);
        WriteNode(json, "level", host, Constant.DataNode.CurrentLvId);

        var view = s.Scene.LastView;
        if (view is { } v)
        {
            // World space: the mirror between the two spaces is its own inverse.
            json.WriteStartObject("camera");
            WriteVector(json, "position", SpaceMapping.ToRender(v.Position));
            WriteVector(json, "forward", SpaceMapping.ToRender(v.Forward));
            json.WriteNumber("fieldOfView", Math.Round(v.FovY * 180f / MathF.PI, 2));
            json.WriteEndObject();
        }

        var meshes = new List<EngineMesh>();
        world.CollectActive(meshes);
        var vertices = SceneVertices.Count(meshes);
        json.WriteStartObject("scene");
        json.WriteNumber("meshes", vertices.Meshes);
        json.WriteNumber("meshesDrawn", s.Scene.DrawnCount);
        json.WriteNumber("drawCalls", s.Scene.DrawCalls);
        json.WriteNumber("chunks", s.Scene.ChunkCount);
        json.WriteNumber("vertices", vertices.MeshVertices);
        json.WriteNumber("shadowVertices", vertices.ShadowVertices);
        json.WriteEndObject();

        WriteEntities(json, host, view, meshes, s.Width, s.Height);
        WriteRouteLine(json, host, view, meshes, s.Width, s.Height);
        WriteMinimap(json, s.Ui.Minimap.Last);
        WriteTexts(json, s);
        json.WriteEndObject();
    }

    private static void WriteNode(Utf8JsonWriter json, string name, GameHost host, string node)
    {
        if (host.DataNode.GetNode(node) is { } found)
        {
            json.WriteNumber(name, found.GetInt());
        }
        else
        {
            json.WriteNull(name);
        }
    }

    private static void WriteEntities(Utf8JsonWriter json, GameHost host, RenderView? view, List<EngineMesh> meshes, int width, int height)
    {
        var entities = new List<FrameworkEntity>();
        host.Entity.GetAllLoadedEntities(entities);
        var byHandle = new Dictionary<SceneObject, FrameworkEntity>();
        foreach (var e in entities)
        {
            byHandle[e.Handle] = e;
        }

        // Each mesh belongs to the nearest entity above it (a patient riding on the doctor's push
        // object is the patient's), and within it to the entity root's direct child it sits under.
        var whole = new Dictionary<FrameworkEntity, Extent>();
        var parts = new Dictionary<FrameworkEntity, List<(string Name, Extent Extent)>>();
        var counts = new Dictionary<FrameworkEntity, int>();
        foreach (var m in meshes)
        {
            SceneObject? part = null;
            var o = m.SceneObject;
            FrameworkEntity? owner = null;
            while (o is not null && !byHandle.TryGetValue(o, out owner))
            {
                part = o;
                o = o.Parent;
            }

            if (owner is null)
            {
                continue;
            }

            counts[owner] = counts.GetValueOrDefault(owner) + 1;
            var extent = default(Extent);
            if (view is { } v && HasExtent(m))
            {
                var flat = m.Shape == MeshShape.Plane;
                var matrix = SpaceMapping.DrawMatrix(m.Transform.LocalToWorld, m.Size, m.Offset, flat);
                ScreenBounds.Include(v, matrix, width, height, ref extent.All, flat);
                ScreenBounds.Include(v, matrix, width, height, ref extent.Shown, flat, inView: true);
            }

            whole[owner] = whole.GetValueOrDefault(owner).With(extent);
            var name = part?.Name ?? owner.Handle.Name;
            var list = parts.TryGetValue(owner, out var l) ? l : parts[owner] = [];
            var i = list.FindIndex(p => p.Name == name);
            if (i < 0)
            {
                list.Add((name, extent));
            }
            else
            {
                list[i] = (name, list[i].Extent.With(extent));
            }
        }

        var screen = new UIRect(0, 0, width, height);
        json.WriteStartArray("entities");
        foreach (var e in entities)
        {
            if (!counts.TryGetValue(e, out var count))
            {
                // Shown but with nothing drawn (an entity without meshes).
                continue;
            }

            json.WriteStartObject();
            json.WriteNumber("id", e.Id);
            json.WriteString("name", e.Handle.Name);
            json.WriteString("logic", e.Logic.GetType().Name);
            json.WriteString("asset", e.EntityAssetName);
            json.WriteNumber("meshes", count);
            WriteRects(json, whole[e], screen);
            json.WriteStartArray("parts");
            foreach (var (name, extent) in parts[e])
            {
                json.WriteStartObject();
                json.WriteString("name", name);
                WriteRects(json, extent, screen);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }

    // The route line on the road: its points (x, z) and where its pieces are drawn.
    private static void WriteRouteLine(Utf8JsonWriter json, GameHost host, RenderView? view, List<EngineMesh> meshes, int width, int height)
    {
        var guidance = (host.Procedure.CurrentProcedure as ProcedureMain)?.CurrentGame?.Guidance;
        if (guidance is null)
        {
            json.WriteNull("routeLine");
            return;
        }

        json.WriteStartObject("routeLine");
        json.WriteNumber("revision", guidance.Revision);
        json.WriteStartArray("points");
        foreach (var p in guidance.Route)
        {
            json.WriteStartArray();
            json.WriteNumberValue(Math.Round(p.X, 2));
            json.WriteNumberValue(Math.Round(p.Y, 2));
            json.WriteEndArray();
        }

        json.WriteEndArray();
        var extent = default(Extent);
        var pieces = 0;
        foreach (var m in meshes)
        {
            var root = m.SceneObject;
            while (root.Parent is not null)
            {
                root = root.Parent;
            }

            if (root.Name != Guidance.RouteLineName || view is not { } v)
            {
                continue;
            }

            pieces++;
            var matrix = SpaceMapping.DrawMatrix(m.Transform.LocalToWorld, m.Size, m.Offset, false);
            ScreenBounds.Include(v, matrix, width, height, ref extent.All, false);
            ScreenBounds.Include(v, matrix, width, height, ref extent.Shown, false, inView: true);
        }

        json.WriteNumber("pieces", pieces);
        WriteRects(json, extent, new UIRect(0, 0, width, height));
        json.WriteEndObject();
    }

    // The minimap as drawn: its square and its markers' centres, in window pixels.
    private static void WriteMinimap(Utf8JsonWriter json, in MinimapDrawn map)
    {
        if (!map.Drawn)
        {
            json.WriteNull("minimap");
            return;
        }

        json.WriteStartObject("minimap");
        WriteRect(json, "rect", map.Rect);
        json.WriteNumber("routePoints", map.RoutePoints);
        WritePoint(json, "ambulance", map.HasAmbulance, map.Ambulance);
        WritePoint(json, "doctor", map.HasDoctor, map.Doctor);
        WritePoint(json, "goal", map.HasGoal, map.Goal);
        json.WriteEndObject();
    }

    private static void WritePoint(Utf8JsonWriter json, string name, bool has, Vector2 p)
    {
        if (!has)
        {
            json.WriteNull(name);
            return;
        }

        json.WriteStartArray(name);
        json.WriteNumberValue(Math.Round(p.X, 1));
        json.WriteNumberValue(Math.Round(p.Y, 1));
        json.WriteEndArray();
    }

    private static void WriteTexts(Utf8JsonWriter json, in FrameReportSource s)
    {
        var world = s.Host.World;
        var items = new List<UIDrawItem>();
        world.Ui.DrawList.Collect(items);
        var scale = world.Ui.Screen.ScaleFactor;
        json.WriteStartArray("texts");
        foreach (var item in items)
        {
            // The same graphics the UI renderer draws: visible, with room, with something to say.
            if (item.Text is not { } text || text.Value.Length == 0 || item.Alpha * text.Color.A <= 0.002f
                || item.ScreenRect.Width <= 0f || item.ScreenRect.Height <= 0f)
            {
                continue;
            }

            var rect = s.Ui.TextBounds(text, item.ScreenRect, scale);
            if (item.IsClipped)
            {
                rect = rect.Intersect(item.ScreenClip);
            }

            if (rect.Width <= 0f || rect.Height <= 0f)
            {
                continue;
            }

            WriteText(json, text.Value, PathOf(text.SceneObject), rect);
        }

        if (s.KeyHelp.Length > 0 && s.KeyHelpStrip.Height > 0f)
        {
            WriteText(json, s.KeyHelp, KeyHelpPath, s.KeyHelpStrip);
        }

        json.WriteEndArray();
    }

    private static void WriteText(Utf8JsonWriter json, string value, string path, UIRect rect)
    {
        json.WriteStartObject();
        json.WriteString("text", value);
        json.WriteString("path", path);
        WriteRect(json, "rect", rect);
        json.WriteEndObject();
    }

    private static void WriteRects(Utf8JsonWriter json, in Extent extent, UIRect screen)
    {
        if (extent.All.HasPoints)
        {
            WriteRect(json, "rect", extent.All.ToRect());
        }
        else
        {
            json.WriteNull("rect");
        }

        var inside = extent.Shown.ToRect().Intersect(screen);
        if (extent.Shown.HasPoints && inside.Width > 0f && inside.Height > 0f)
        {
            WriteRect(json, "onScreen", inside);
        }
        else
        {
            json.WriteNull("onScreen");
        }
    }

    private static void WriteRect(Utf8JsonWriter json, string name, UIRect r)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(Math.Round(r.X, 1));
        json.WriteNumberValue(Math.Round(r.Y, 1));
        json.WriteNumberValue(Math.Round(r.Width, 1));
        json.WriteNumberValue(Math.Round(r.Height, 1));
        json.WriteEndArray();
    }

    private static void WriteVector(Utf8JsonWriter json, string name, Vector3 v)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(Math.Round(v.X, 3));
        json.WriteNumberValue(Math.Round(v.Y, 3));
        json.WriteNumberValue(Math.Round(v.Z, 3));
        json.WriteEndArray();
    }

    private static bool HasExtent(EngineMesh m) =>
        !(m.Size.X == 0f && m.Size.Z == 0f && (m.Size.Y == 0f || m.Shape == MeshShape.Plane));

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var p = o; p is not null; p = p.Parent)
        {
            names.Add(p.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }
}

/// <summary>Screen rectangles of meshes: all of them in front of the camera, and their part inside the view.</summary>
internal struct Extent
{
    public ScreenBounds.Bounds All;
    public ScreenBounds.Bounds Shown;

    public readonly Extent With(in Extent other) => new() { All = All.With(other.All), Shown = Shown.With(other.Shown) };
}

/// <summary>The frame a <see cref="FrameReport"/> describes: the game, its renderers and what the window drew besides.</summary>
internal readonly record struct FrameReportSource(
    GameHost Host,
    SceneRenderer Scene,
    UIRenderer Ui,
    int Width,
    int Height,
    string KeyHelp,
    UIRect KeyHelpStrip,
    string? Screenshot);
