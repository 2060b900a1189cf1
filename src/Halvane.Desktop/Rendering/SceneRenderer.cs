using System.Numerics;
using Halvane.Engine;
using Raylib_cs;
using EngineColor = Halvane.Engine.Color;
using EngineMesh = Halvane.Engine.Mesh;
using RlColor = Raylib_cs.Color;

namespace Halvane.Desktop.Rendering;

/// <summary>
/// Draws the world through the camera the engine resolved: a sky gradient, every active mesh
/// component with its world transform (lit, or unlit for markers), then soft blob shadows under
/// the meshes that ask for them (from quality level <see cref="ShadowQualityLevel"/> up). Opaque
/// meshes first, translucent ones after. Meshes outside the view are skipped. Allocates nothing per frame once the mesh cache is warm. Needs a live
/// graphics context; create it after the window opens.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly List<EngineMesh> _meshes = [];
    private readonly List<int> _translucent = [];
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
    private bool _disposed;

    public SceneRenderer(SceneLook? look = null)
    {
        Look = look ?? new SceneLook();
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

    /// <summary>The material lit meshes are drawn with (for reference loops that draw the same way).</summary>
    internal Material LitMaterial => _litMaterial;

    /// <summary>Meshes drawn by the last <see cref="Draw"/> (after culling).</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Distinct primitive meshes uploaded so far.</summary>
    public int UploadedMeshCount => _cache.Count;

    /// <summary>
    /// Draws the sky and the world seen by <paramref name="camera"/> into the current frame; with
    /// no camera only the sky. Call between BeginDrawing and EndDrawing.
    /// </summary>
    public void Draw(World world, Camera? camera, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(world);
        ObjectDisposedException.ThrowIf(_disposed, this);
        DrawnCount = 0;
        if (camera is null || camera.IsDestroyed || screenWidth <= 0 || screenHeight <= 0)
        {
            DrawSky(screenWidth, screenHeight, screenHeight * 0.55f);
            return;
        }

        var view = RenderView.From(camera, screenWidth / (float)screenHeight);
        DrawSky(screenWidth, screenHeight, view.HorizonScreenY(screenHeight));
        SetFrameUniforms(view.Position);

        Raylib.BeginMode3D(view.ToCamera3D());
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(view.FovY, view.Aspect, view.Near, view.Far));

        _meshes.Clear();
        _translucent.Clear();
        world.CollectActive(_meshes);
        for (var i = 0; i < _meshes.Count; i++)
        {
            var m = _meshes[i];
            if (m.Color.A < 0.999f)
            {
                _translucent.Add(i);
                continue;
            }

            DrawOne(m, view);
        }

        if (world.Application.QualityLevel >= ShadowQualityLevel)
        {
            DrawShadows(view);
        }

        for (var i = 0; i < _translucent.Count; i++)
        {
            DrawOne(_meshes[_translucent[i]], view);
        }

        Raylib.EndMode3D();
        _meshes.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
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

    private void DrawOne(EngineMesh m, in RenderView view)
    {
        var size = m.Size;
        if (size.X == 0f && size.Z == 0f && (size.Y == 0f || m.Shape == MeshShape.Plane))
        {
            return;
        }

        var matrix = SpaceMapping.DrawMatrix(m.Transform.LocalToWorld, size, m.Offset, flat: m.Shape == MeshShape.Plane);
        if (!view.MayShow(matrix))
        {
            return;
        }

        var material = m.Unlit ? _unlitMaterial : _litMaterial;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        Raylib.DrawMesh(_cache.Get(m.Shape, m.Segments, size), material, matrix);
        DrawnCount++;
    }

    private void DrawShadows(in RenderView view)
    {
        var any = false;
        for (var i = 0; i < _meshes.Count; i++)
        {
            var m = _meshes[i];
            if (!m.CastsBlobShadow)
            {
                continue;
            }

            // The unit primitive's axes as placed in render space (rows of the un-transposed matrix).
            var placed = Matrix4x4.Transpose(SpaceMapping.DrawMatrix(m.Transform.LocalToWorld, m.Size, m.Offset, flat: m.Shape == MeshShape.Plane));
            var ax = new Vector3(placed.M11, placed.M12, placed.M13);
            var ay = new Vector3(placed.M21, placed.M22, placed.M23);
            var az = new Vector3(placed.M31, placed.M32, placed.M33);
            var centre = placed.Translation;
            var halfX = 0.5f * (MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X));
            var halfY = 0.5f * (MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y));
            var halfZ = 0.5f * (MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z));
            var lift = centre.Y - halfY - Look.GroundHeight;
            var fade = Math.Clamp(1f - (lift / 3f), 0f, 1f);
            if (fade <= 0f)
            {
                continue;
            }

            var matrix = Matrix4x4.Transpose(
                // A little wider than the footprint, so the soft rim shows around the caster.
                Matrix4x4.CreateScale((halfX * 3.6f) + 0.3f, 1f, (halfZ * 3.6f) + 0.3f)
                * Matrix4x4.CreateTranslation(centre.X, Look.GroundHeight + 0.03f, centre.Z));
            if (!view.MayShow(matrix))
            {
                continue;
            }

            if (!any)
            {
                // Shadows blend over the ground but must not hide each other or what is drawn later.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                any = true;
            }

            _shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor((byte)10, (byte)14, (byte)24, (byte)(255 * Look.ShadowStrength * fade));
            Raylib.DrawMesh(_disc, _shadowMaterial, matrix);
        }

        if (any)
        {
            Rlgl.EnableDepthMask();
        }
    }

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

    private static Material MaterialWith(Shader shader)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }
}
