using System.Numerics;
using Halvane.Engine.Animations;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;

namespace Halvane;

/// <summary>
/// The ghost as the player sees it: a copy of the doctor's and the ambulance's models, meshes
/// only (no collider, no trigger, no body, no sound, no tag, nothing any rule looks for), in one
/// translucent tint, drawn without shadows. The doctor's copy carries its own animator and
/// <see cref="CharacterPose"/>, so its legs swing when the track says he walked. Each figure fades
/// out as the camera comes near it, so the ghost never stands between the player and the view.
/// The objects live under one root of the world, on the <see cref="LayerName"/> layer the
/// renderer draws last.
/// </summary>
public sealed class GhostFigure
{
    /// <summary>The layer of every object of the ghost; the renderer draws it after everything else.</summary>
    public const string LayerName = "TransparentFX";

    public const string RootName = "Ghost";

    /// <summary>Blue-violet: apart from the white-and-red ambulance, the white coat and the green and grey town for every kind of colour vision.</summary>
    public static readonly Color Tint = new(0.62f, 0.55f, 1f);

    /// <summary>The ghost's opacity when it is well away from the camera.</summary>
    public const float Opacity = 0.45f;

    /// <summary>Nearer the camera than this (world units) a figure is not drawn at all.</summary>
    public const float FadeNear = 3f;

    /// <summary>From this far from the camera on, a figure has its full <see cref="Opacity"/>.</summary>
    public const float FadeFar = 8f;

    /// <summary>Ground distance from the player's ambulance beyond which the ghost's ambulance shows whole (about its length); it is gone within a quarter of it.</summary>
    public const float CarClear = 5f;

    /// <summary>As <see cref="CarClear"/>, for the ghost's doctor and the player's.</summary>
    public const float DoctorClear = 1.6f;

    // The middle of each figure, above its feet, which the fade measures from.
    private const float DoctorMiddle = 1f;
    private const float CarMiddle = 1.2f;

    private readonly SceneObject m_Root;
    private readonly SceneObject m_Doctor;
    private readonly SceneObject m_Car;
    private readonly Animator m_DoctorAnimator;
    private readonly List<Mesh> m_DoctorMeshes = [];
    private readonly List<Mesh> m_CarMeshes = [];
    private readonly List<Color> m_DoctorShades = [];
    private readonly List<Color> m_CarShades = [];
    private float m_DoctorAlpha = -1f;
    private float m_CarAlpha = -1f;

    private GhostFigure(World world, SceneObject doctorModel, SceneObject carModel)
    {
        var layer = LayerIds.NameToLayer(LayerName);
        using (world.BeginConstruction())
        {
            m_Root = new SceneObject(world, RootName) { Layer = layer };
            m_Doctor = new SceneObject(world, "Doctor", m_Root) { Layer = layer };
            m_DoctorAnimator = m_Doctor.AddComponent<Animator>();
            m_DoctorAnimator.DeclareBool(Player.IsRunningParameter);
            Copy(doctorModel, m_Doctor, layer, m_DoctorMeshes, m_DoctorShades);
            m_Doctor.AddComponent<CharacterPose>();
            m_Car = new SceneObject(world, "Ambulance", m_Root) { Layer = layer };
            Copy(carModel, m_Car, layer, m_CarMeshes, m_CarShades);
        }

        m_Doctor.SetActive(false);
        m_Car.SetActive(false);
    }

    public SceneObject Root => m_Root;

    public SceneObject Doctor => m_Doctor;

    public SceneObject Car => m_Car;

    /// <summary>The doctor's opacity as last set (0 while hidden or faded out).</summary>
    public float DoctorAlpha => m_Doctor.ActiveSelf ? m_DoctorAlpha : 0f;

    /// <summary>The ambulance's opacity as last set (0 while hidden or faded out).</summary>
    public float CarAlpha => m_Car.ActiveSelf ? m_CarAlpha : 0f;

    /// <summary>The meshes of both figures (tests look at their look).</summary>
    public IEnumerable<Mesh> Meshes => m_DoctorMeshes.Concat(m_CarMeshes);

    /// <summary>
    /// A ghost shaped after the live doctor's and ambulance's "Model" objects, hidden until
    /// <see cref="Show"/>; none when either has no model.
    /// </summary>
    public static GhostFigure? From(World world, SceneObject doctor, SceneObject car)
    {
        ArgumentNullException.ThrowIfNull(world);
        var doctorModel = doctor.FindChild(CharacterPose.ModelPath);
        var carModel = car.FindChild(CharacterPose.ModelPath);
        return doctorModel is null || carModel is null ? null : new GhostFigure(world, doctorModel, carModel);
    }

    /// <summary>The opacity of a figure whose middle is <paramref name="distance"/> from the camera.</summary>
    public static float AlphaAt(float distance) => Opacity * Smooth(FadeNear, FadeFar, distance);

    /// <summary>
    /// Places both figures as <paramref name="pose"/> says and fades each by its distance from
    /// <paramref name="eye"/> and from the player's own doctor or ambulance: a ghost right on the
    /// player's actor (the parked ambulance at the start, a run that matches the best one) would
    /// only tint it, so it gives way there.
    /// </summary>
    public void Show(in GhostPose pose, Vector3? eye, Vector3? liveDoctor, Vector3? liveCar)
    {
        Place(m_Doctor, pose.Has(GhostPose.DoctorShown), pose.DoctorPosition, pose.DoctorRotation, DoctorMiddle, eye, Overlap(pose.DoctorPosition, liveDoctor, DoctorClear), m_DoctorMeshes, m_DoctorShades, ref m_DoctorAlpha);
        Place(m_Car, pose.Has(GhostPose.CarShown), pose.CarPosition, pose.CarRotation, CarMiddle, eye, Overlap(pose.CarPosition, liveCar, CarClear), m_CarMeshes, m_CarShades, ref m_CarAlpha);
        m_DoctorAnimator.SetBool(Player.IsRunningParameter, pose.Has(GhostPose.DoctorMoving));
    }

    /// <summary>How much of a figure shows standing <paramref name="apart"/> from the player's own actor of its kind, whose reach is <paramref name="clear"/>.</summary>
    public static float Apart(float apart, float clear) => Smooth(clear * 0.25f, clear, apart);

    /// <summary>Hides both figures (the track has ended).</summary>
    public void Hide()
    {
        m_Doctor.SetActive(false);
        m_Car.SetActive(false);
    }

    public void Destroy()
    {
        if (!m_Root.IsDestroyed)
        {
            m_Root.Destroy();
        }
    }

    private static float Overlap(Vector3 ghost, Vector3? live, float clear) =>
        live is { } l ? Apart(Vector2.Distance(new Vector2(ghost.X, ghost.Z), new Vector2(l.X, l.Z)), clear) : 1f;

    private static float Smooth(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private static void Place(SceneObject figure, bool shown, Vector3 position, Quaternion rotation, float middle, Vector3? eye, float apart, List<Mesh> meshes, List<Color> shades, ref float alpha)
    {
        // The pose is kept even while the figure is faded out, so it comes back where it should be.
        figure.Transform.Position = position;
        figure.Transform.Rotation = rotation;
        var a = !shown ? 0f : apart * (eye is { } e ? AlphaAt(Vector3.Distance(e, position + new Vector3(0f, middle, 0f))) : Opacity);
        if (a <= 0.01f)
        {
            figure.SetActive(false);
            return;
        }

        figure.SetActive(true);

        // Colours are written only when the opacity moved visibly, so a still ghost costs nothing.
        if (MathF.Abs(a - alpha) < 0.004f)
        {
            return;
        }

        alpha = a;
        for (var i = 0; i < meshes.Count; i++)
        {
            meshes[i].Color = shades[i].WithAlpha(a);
        }
    }

    // The model's tree, object by object with its local pose, each mesh in the ghost's tint shaded
    // by how light the original was, so the red cross and the windows still read on the copy.
    private static void Copy(SceneObject from, SceneObject parent, int layer, List<Mesh> meshes, List<Color> shades)
    {
        var copy = new SceneObject(parent.World, from.Name, parent) { Layer = layer };
        copy.Transform.LocalPosition = from.Transform.LocalPosition;
        copy.Transform.LocalRotation = from.Transform.LocalRotation;
        copy.Transform.LocalScale = from.Transform.LocalScale;
        if (!from.ActiveSelf)
        {
            copy.SetActive(false);
        }

        for (var i = 0; i < from.ComponentCount; i++)
        {
            if (from.GetComponentAt(i) is not Mesh original)
            {
                continue;
            }

            var light = (0.3f * original.Color.R) + (0.59f * original.Color.G) + (0.11f * original.Color.B);
            var shade = 0.8f + (0.2f * light);
            var mesh = copy.AddComponent<Mesh>();
            mesh.Shape = original.Shape;
            mesh.Size = original.Size;
            mesh.Offset = original.Offset;
            mesh.Segments = original.Segments;
            mesh.Unlit = false;
            mesh.CastsBlobShadow = false;
            mesh.Enabled = original.Enabled;
            var color = new Color(Tint.R * shade, Tint.G * shade, Tint.B * shade, Opacity);
            mesh.Color = color;
            meshes.Add(mesh);
            shades.Add(color);
        }

        for (var i = 0; i < from.ChildCount; i++)
        {
            Copy(from.GetChild(i), copy, layer, meshes, shades);
        }
    }
}
