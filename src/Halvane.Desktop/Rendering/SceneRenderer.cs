using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using Raylib_cs;
using EngineColor = Halvane.Engine.Core.Color;
using EngineMesh = Halvane.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;

namespace Halvane.Desktop.Rendering;

/// <summary>
/// Draws the world through the camera the engine resolved: a sky gradient, every active mesh
/// component with its world transform (lit, or unlit for markers), then soft blob shadows under
/// the meshes that ask for them (from quality level <see cref="ShadowQualityLevel"/> up). Opaque
/// meshes first, translucent ones after. Meshes outside the view are skipped. While the world's
/// <see cref="PoseHistory"/> is on (a window), moving meshes, their shadows and the camera are
/// drawn between their poses of the last two ticks.
/// <para>
/// A frame has two halves: <see cref="Prepare"/> visits the world's live meshes, brings placed
/// matrices up to date (only for what moved, see <see cref="PlacedMesh"/>), culls and batches into
/// a draw list; <see cref="Submit"/> issues it. Opaque meshes of static objects (<see cref="SceneObject.IsStatic"/>)
/// are merged the first frame they are seen into a few chunks per material
/// (<see cref="StaticMerge"/>), each drawn with one call. Allocates nothing per frame once the
/// meshes are uploaded and merged. Needs a live graphics context; create it after the window opens.
/// </para>
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly List<EngineMesh> _meshes = [];
    private readonly List<PlacedMesh> _placed = [];
    private readonly List<PlacedMesh> _pending = [];
    private readonly List<StaticChunk> _chunks = [];
    private readonly List<DrawItem> _opaque = [];
    private readonly List<DrawItem> _shadows = [];
    private readonly List<DrawItem> _translucent = [];
    private readonly List<DrawItem> _ghost = [];
    private readonly Dictionary<PrimitiveKey, GeometryData> _geometry = [];
    private readonly Func<PrimitiveKey, GeometryData> _geometryOf;
    private readonly MeshCache _cache = new();
    private readonly Shader _lit;
    private readonly Shader _unlit;
    private readonly Shader _shadow;
    private readonly Material _litMaterial;
    private readonly Material _unlitMaterial;
    private readonly Material _shadowMaterial;
    private readonly Raylib_cs.Mesh _disc;
    private readonly int _locSun;
    private readonly int _locSunColor;
    private readonly int _locAmbientSky;
    private readonly int _locAmbientGround;
    private readonly int _locFogColor;
    private readonly int _locFogRange;
    private readonly int _locViewPosition;
    private RenderView _view;
    private PoseHistory? _poses;
    private bool _hasView;
    private float _horizonY;
    private int _width;
    private int _height;
    private int _frame;
    private bool _disposed;

    public SceneRenderer(SceneLook? look = null)
    {
        Look = look ?? new SceneLook();
        _geometryOf = GeometryOf;
        _lit = LoadShader(SceneShaders.LitVertex, SceneShaders.LitFragment, "lit");
        _unlit = LoadShader(SceneShaders.LitVertex, SceneShaders.UnlitFragment, "unlit");
        _shadow = LoadShader(SceneShaders.ShadowVertex, SceneShaders.ShadowFragment, "shadow");
        _litMaterial = MaterialWith(_lit);
        _unlitMaterial = MaterialWith(_unlit);
        _shadowMaterial = MaterialWith(_shadow);
        _disc = MeshCache.Upload(DiscGeometry.Build(16));
        _locSun = Raylib.GetShaderLocation(_lit, "sunDirection");
        _locSunColor = Raylib.GetShaderLocation(_lit, "sunColor");
        _locAmbientSky = Raylib.GetShaderLocation(_lit, "ambientSky");
        _locAmbientGround = Raylib.GetShaderLocation(_lit, "ambientGround");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locViewPosition = Raylib.GetShaderLocation(_lit, "viewPosition");
    }

    /// <summary>The lowest graphics quality level that draws blob shadows.</summary>
    public const int ShadowQualityLevel = 2;

    public SceneLook Look { get; }

    /// <summary>
    /// Whether static meshes are merged (the default). Off, every mesh is drawn on its own; a
    /// benchmark and a test compare the two. Turning it off drops the chunks made so far.
    /// </summary>
    public bool MergeStatic
    {
        get;
        set
        {
            if (field == value)
            {
                return;
            }

            field = value;
            if (!value)
            {
                DropChunks();
            }
        }
    } = true;

    /// <summary>The materials lit and unlit meshes are drawn with (for reference loops that draw the same way).</summary>
    internal Material LitMaterial => _litMaterial;

    internal Material UnlitMaterial => _unlitMaterial;

    /// <summary>Primitives drawn by the last frame (after culling), merged or not.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Mesh draw calls of the last frame (merged chunks, single meshes and shadows).</summary>
    public int DrawCalls => _opaque.Count + _shadows.Count + _translucent.Count + (2 * _ghost.Count);

    /// <summary>Placed matrices the last frame had to compute (objects that moved or are new).</summary>
    public int MatrixUpdates { get; private set; }

    /// <summary>Merged chunks alive now.</summary>
    public int ChunkCount => _chunks.Count;

    /// <summary>Distinct primitive meshes uploaded so far.</summary>
    public int UploadedMeshCount => _cache.Count;

    /// <summary>The view the last frame was drawn from; none when it had no camera.</summary>
    internal RenderView? LastView => _hasView ? _view : null;

    /// <summary>The opaque part of the last draw list (for reference loops that draw the same meshes).</summary>
    internal IReadOnlyList<DrawItem> OpaqueItems => _opaque;

    /// <summary>The blob shadows of the last draw list, drawn with <see cref="ShadowMaterial"/> over the opaque meshes (for reference loops).</summary>
    internal IReadOnlyList<DrawItem> ShadowItems => _shadows;

    /// <summary>The translucent part of the last draw list, drawn after the shadows (for reference loops).</summary>
    internal IReadOnlyList<DrawItem> TranslucentItems => _translucent;

    internal Material ShadowMaterial => _shadowMaterial;

    /// <summary>The ghost's meshes of the last draw list, drawn last (see <see cref="Submit"/>).</summary>
    internal IReadOnlyList<DrawItem> GhostItems => _ghost;

    /// <summary>
    /// Draws the sky and the world seen by <paramref name="camera"/> into the current frame; with
    /// no camera only the sky. Call between BeginDrawing and EndDrawing.
    /// </summary>
    public void Draw(World world, Camera? camera, int screenWidth, int screenHeight)
    {
        Prepare(world, camera, screenWidth, screenHeight);
        Submit();
    }

    /// <summary>
    /// The renderer's own work for a frame, with no graphics call except uploading chunks that
    /// are new: visit the world's live meshes, update the placed matrices that are stale, keep the
    /// merged chunks valid, cull, and fill the draw list <see cref="Submit"/> issues.
    /// </summary>
    public void Prepare(World world, Camera? camera, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(world);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _frame++;
        _width = screenWidth;
        _height = screenHeight;
        _opaque.Clear();
        _shadows.Clear();
        _translucent.Clear();
        _ghost.Clear();
        DrawnCount = 0;
        MatrixUpdates = 0;
        _poses = world.Poses.Enabled ? world.Poses : null;
        _poses?.BeginFrame();
        _hasView = camera is not null && !camera.IsDestroyed && screenWidth > 0 && screenHeight > 0;
        if (_hasView)
        {
            _view = RenderView.From(camera!, screenWidth / (float)screenHeight, _poses);
            _horizonY = _view.HorizonScreenY(screenHeight);
        }
        else
        {
            _horizonY = screenHeight * 0.55f;
        }

        _meshes.Clear();
        _placed.Clear();
        _pending.Clear();

        // The world keeps its live meshes in a set, so the frame needs no walk of the hierarchy.
        world.Active<EngineMesh>().CopyTo(_meshes);
        for (var i = 0; i < _meshes.Count; i++)
        {
            var placed = PlacedMesh.Of(_meshes[i]);
            var moved = placed.Update();
            if (moved)
            {
                MatrixUpdates++;
            }

            placed.SeenFrame = _frame;
            _placed.Add(placed);
            Classify(placed, moved);
        }

        // Without a view nothing is drawn, but chunks of scenery that went (a scene change) still go.
        KeepChunksValid();
        if (!_hasView)
        {
            _pending.Clear();
            _meshes.Clear();
            return;
        }

        if (_pending.Count > 0)
        {
            MergePending();
        }

        SortChunksNearFirst();
        for (var i = 0; i < _chunks.Count; i++)
        {
            var chunk = _chunks[i];
            if (_view.MayShow(chunk.Centre, chunk.Radius))
            {
                _opaque.Add(new DrawItem(chunk.Mesh, Matrix4x4.Identity, chunk.Key.Color, chunk.Key.Unlit));
                DrawnCount += chunk.Members.Length;
            }
        }

        for (var i = 0; i < _placed.Count; i++)
        {
            var placed = _placed[i];
            if (placed.Chunk is null)
            {
                AddSingle(placed);
            }
        }

        if (world.Application.QualityLevel >= ShadowQualityLevel)
        {
            AddShadows();
        }

        _meshes.Clear();
    }

    /// <summary>Issues the draw list <see cref="Prepare"/> made: sky, opaque meshes, shadows, translucent meshes.</summary>
    public void Submit()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        DrawSky();
        if (!_hasView)
        {
            return;
        }

        SetFrameUniforms(_view.Position);
        Raylib.BeginMode3D(_view.ToCamera3D());
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(_view.FovY, _view.Aspect, _view.Near, _view.Far));
        for (var i = 0; i < _opaque.Count; i++)
        {
            DrawItemNow(_opaque[i]);
        }

        if (_shadows.Count > 0)
        {
            // Shadows blend over the ground but must not hide each other or what is drawn later.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (var i = 0; i < _shadows.Count; i++)
            {
                var item = _shadows[i];
                _shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color;
                Raylib.DrawMesh(item.Mesh, _shadowMaterial, item.Matrix);
            }

            Rlgl.EnableDepthMask();
        }

        for (var i = 0; i < _translucent.Count; i++)
        {
            DrawItemNow(_translucent[i]);
        }

        if (_ghost.Count > 0)
        {
            DrawGhost();
        }

        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        DropChunks();
        _cache.Dispose();
        Raylib.UnloadMesh(_disc);

        // Unloading a material also unloads its shader.
        Raylib.UnloadMaterial(_litMaterial);
        Raylib.UnloadMaterial(_unlitMaterial);
        Raylib.UnloadMaterial(_shadowMaterial);
    }

    internal static RlColor ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    // A static opaque mesh goes to its chunk, or waits to be merged; everything else is drawn alone.
    private void Classify(PlacedMesh placed, bool moved)
    {
        var chunk = placed.Chunk;
        if (chunk is not null)
        {
            // Unchanged since the merge: its matrix was not recomputed and it looks the same.
            if (!moved && placed.LooksAsMerged())
            {
                chunk.See(_frame);
                return;
            }

            chunk.Broken = true;
            placed.Chunk = null;
            placed.Demoted = true;
            return;
        }

        if (MergeStatic && !placed.Demoted && placed.Mesh.SceneObject.IsStatic && placed.Mesh.Color.A >= OpaqueAlpha && placed.HasExtent)
        {
            _pending.Add(placed);
        }
    }

    private void KeepChunksValid()
    {
        for (var i = _chunks.Count - 1; i >= 0; i--)
        {
            var chunk = _chunks[i];
            if (chunk.IsIntact(_frame))
            {
                continue;
            }

            // Members still shown this frame and unchanged are merged again without the ones that
            // went. One that went while others stayed (a blinking lamp) is drawn on its own when it
            // comes back, so it does not break a chunk each time; when a whole chunk went (its
            // scenery hidden or unloaded), it is merged again if it comes back.
            var anySeen = chunk.AnySeen(_frame);
            foreach (var member in chunk.Members)
            {
                if (member.Chunk == chunk)
                {
                    member.Chunk = null;
                    if (member.SeenFrame == _frame)
                    {
                        _pending.Add(member);
                    }
                    else if (anySeen)
                    {
                        member.Demoted = true;
                    }
                }
            }

            Raylib.UnloadMesh(chunk.Mesh);
            _chunks[i] = _chunks[^1];
            _chunks.RemoveAt(_chunks.Count - 1);
        }
    }

    private void MergePending()
    {
        foreach (var plan in StaticMerge.Plan(_pending, _geometryOf))
        {
            var data = StaticMerge.Bake(plan, _geometryOf, out var centre, out var radius);
            var members = plan.Members.ToArray();
            var chunk = new StaticChunk(plan.Key, MeshCache.Upload(data), members, centre, radius);
            foreach (var member in members)
            {
                member.Chunk = chunk;
                member.MergedColor = plan.Key.Color;
                member.MergedUnlit = plan.Key.Unlit;
                chunk.See(_frame);
            }

            _chunks.Add(chunk);
        }

        _pending.Clear();
    }

    // Chunks whose far side is nearest first, so the depth test spares the pixels they hide (a
    // software rasteriser pays for every shaded pixel) and a wide chunk such as the ground, which
    // everything stands on, comes last. Insertion sort: the order barely changes between frames.
    private void SortChunksNearFirst()
    {
        var eye = _view.Position;
        for (var i = 1; i < _chunks.Count; i++)
        {
            var chunk = _chunks[i];
            var far = FarSide(chunk, eye);
            var j = i - 1;
            while (j >= 0 && FarSide(_chunks[j], eye) > far)
            {
                _chunks[j + 1] = _chunks[j];
                j--;
            }

            _chunks[j + 1] = chunk;
        }
    }

    private static float FarSide(StaticChunk chunk, Vector3 eye) => Vector3.Distance(chunk.Centre, eye) + chunk.Radius;

    private void AddSingle(PlacedMesh placed)
    {
        if (!placed.HasExtent)
        {
            return;
        }

        var m = placed.Mesh;
        var matrix = placed.Matrix;
        var centre = placed.Centre;
        var radius = placed.Radius;
        if (_poses is not null && _poses.TryBlend(m.Transform, out var world))
        {
            matrix = SpaceMapping.DrawMatrix(world, m.Size, m.Offset, flat: m.Shape == MeshShape.Plane);
            (centre, radius) = PlacedMesh.BoundingSphere(matrix);
            placed.BlendedMatrix = matrix;
            placed.BlendedFrame = _frame;
        }

        if (!_view.MayShow(centre, radius))
        {
            return;
        }

        var item = new DrawItem(_cache.Get(placed.Primitive), matrix, ToRaylib(m.Color), m.Unlit);
        (m.Color.A >= OpaqueAlpha ? _opaque : m.SceneObject.Layer == GhostLayer ? _ghost : _translucent).Add(item);
        DrawnCount++;
    }

    private void AddShadows()
    {
        for (var i = 0; i < _placed.Count; i++)
        {
            var placed = _placed[i];
            if (!placed.Mesh.CastsBlobShadow)
            {
                continue;
            }

            // A blended mesh's shadow goes with it, not with where the last tick left it.
            var shows = placed.BlendedFrame == _frame
                ? PlacedMesh.ShadowOf(placed.BlendedMatrix, Look.GroundHeight, out var matrix, out var fade)
                : placed.Shadow(Look.GroundHeight, out matrix, out fade);
            if (!shows || !_view.MayShow(matrix))
            {
                continue;
            }

            _shadows.Add(new DrawItem(_disc, matrix, new RlColor((byte)10, (byte)14, (byte)24, (byte)(255 * Look.ShadowStrength * fade)), Unlit: true));
        }
    }

    // The ghost is one translucent surface, not a stack of them: its depth goes first with no
    // colour, then its colour where it is nearest, so each pixel is tinted once (the back of the
    // ambulance never shows through its front, which would read as clutter, not as a ghost) and
    // the player's meshes drawn before show through it wherever it stands in front of them.
    private void DrawGhost()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        for (var i = 0; i < _ghost.Count; i++)
        {
            DrawItemNow(_ghost[i]);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        for (var i = 0; i < _ghost.Count; i++)
        {
            DrawItemNow(_ghost[i]);
        }
    }

    private void DrawItemNow(in DrawItem item)
    {
        var material = item.Unlit ? _unlitMaterial : _litMaterial;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color;
        Raylib.DrawMesh(item.Mesh, material, item.Matrix);
    }

    private GeometryData GeometryOf(PrimitiveKey key)
    {
        if (!_geometry.TryGetValue(key, out var data))
        {
            data = key.Build();
            _geometry.Add(key, data);
        }

        return data;
    }

    private void DropChunks()
    {
        foreach (var chunk in _chunks)
        {
            foreach (var member in chunk.Members)
            {
                if (member.Chunk == chunk)
                {
                    member.Chunk = null;
                }
            }

            Raylib.UnloadMesh(chunk.Mesh);
        }

        _chunks.Clear();
    }

    /// <summary>The sky of the last <see cref="Prepare"/>'s view (for reference loops that draw the same frame).</summary>
    internal void DrawSky() => DrawSky(_width, _height, _horizonY);

    private void DrawSky(int width, int height, float horizonY)
    {
        var top = ToRaylib(Look.SkyTop);
        var horizon = ToRaylib(Look.Horizon);
        Raylib.ClearBackground(horizon);
        var y = (int)Math.Clamp(horizonY, 0f, height);
        if (y > 0)
        {
            Raylib.DrawRectangleGradientV(0, 0, width, y, top, horizon);
        }
    }

    /// <summary>Sets the lit shader's per-frame values: sun, ambient, fog and eye position (render space).</summary>
    internal void SetFrameUniforms(Vector3 viewPosition)
    {
        var toSun = SpaceMapping.ToRender(-Vector3.Normalize(Look.SunTravel));
        SetVec3(_locSun, toSun);
        SetVec3(_locSunColor, Rgb(Look.Sun));
        SetVec3(_locAmbientSky, Rgb(Look.AmbientSky));
        SetVec3(_locAmbientGround, Rgb(Look.AmbientGround));
        SetVec3(_locFogColor, Rgb(Look.Horizon));
        SetVec3(_locViewPosition, viewPosition);
        var range = Look.FogRange;
        Raylib.SetShaderValue(_lit, _locFogRange, &range, ShaderUniformDataType.Vec2);
    }

    private void SetVec3(int location, Vector3 value) =>
        Raylib.SetShaderValue(_lit, location, &value, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static Shader LoadShader(string vertex, string fragment, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            // Raylib falls back to its default shader without an error; the scene would draw
            // unlit and untinted, which looks like a different bug. Fail where the cause is.
            throw new InvalidOperationException($"The {name} scene shader failed to compile (see the GL log above).");
        }

        return shader;
    }

    private const float OpaqueAlpha = 0.999f;

    // The ghost's layer (GhostFigure): drawn after everything else, see DrawGhost.
    private static readonly int GhostLayer = LayerIds.NameToLayer(GhostFigure.LayerName);

    private static Material MaterialWith(Shader shader)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }
}

/// <summary>One entry of the draw list: a mesh, its matrix (Raylib layout), colour and shader.</summary>
internal readonly record struct DrawItem(Raylib_cs.Mesh Mesh, Matrix4x4 Matrix, RlColor Color, bool Unlit);
