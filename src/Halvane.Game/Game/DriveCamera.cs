using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using Halvane.Engine.Templates;

namespace Halvane;

/// <summary>
/// The driver's view, on the ambulance's "Camera" child (whose <see cref="Camera"/> the ambulance
/// switches on while it is driven): from <see cref="Behind"/> behind and <see cref="Height"/>
/// above the ambulance, looking at a point <see cref="LookHeight"/> above the road
/// <see cref="LookAhead"/> ahead. Its yaw follows the ambulance's heading with a lead into the
/// turn it is making (<see cref="LeadSeconds"/> of the turn, at most <see cref="MaxLead"/>),
/// closing the gap at <see cref="YawGain"/> times it per second and never faster than
/// <see cref="MaxYawRate"/>, so the view is steady and shows a little of where a bend goes. It
/// keeps out of solids along the line from the ambulance's roof as the walking view does
/// (<see cref="CameraBoom"/>). It is placed behind the ambulance in the tick its camera is
/// switched on, and follows it each tick after the ambulance has moved (<see cref="Follow"/>). Bounds and numbers: docs/level.md, "The cameras".
/// </summary>
public sealed class DriveCamera : Component
{
    public const float Behind = 11f;
    public const float Height = 7f;
    public const float LookAhead = 5f;
    public const float LookHeight = 1f;

    /// <summary>Height above the ambulance's ground point of the point the camera keeps clear of solids from.</summary>
    public const float AnchorHeight = 2.5f;

    public const float LeadSeconds = 0.5f;
    public const float MaxLead = 15f;
    public const float YawGain = 4f;
    public const float MaxYawRate = 50f;
    public const float MinDistance = 4f;
    public const float OutRate = 4f;

    private readonly CameraBoom m_Boom = new();
    private Camera? m_Camera;
    private bool m_WasOn;
    private float m_Yaw;
    private float m_LastCarYaw;

    /// <summary>The camera's yaw on the ground, in degrees.</summary>
    public float Yaw => m_Yaw;

    /// <summary>The length of the line from the roof point to the camera, with nothing in the way.</summary>
    public static float FreeDistance => new Vector2(Behind, Height - AnchorHeight).Length();

    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<DriveCamera>("DriveCamera", static (_, _) => { });
    }

    /// <summary>Puts the camera behind the ambulance now, as at the start of a drive (the ambulance calls it when its control is switched on).</summary>
    public void PlaceBehind()
    {
        if (SceneObject.Parent is { } car)
        {
            m_WasOn = true;
            Place(car, placed: true);
        }
    }

    /// <summary>
    /// One tick of the view, called by the ambulance after it has moved and turned, so the view
    /// is placed from where the ambulance is drawn this tick (a camera on a child of a moving
    /// object, placed before the object moves, would be turned with it afterwards).
    /// </summary>
    public void Follow()
    {
        m_Camera ??= GetComponent<Camera>();
        var car = SceneObject.Parent;
        if (m_Camera is not { Enabled: true } || car is null)
        {
            m_WasOn = false;
            return;
        }

        Place(car, placed: !m_WasOn);
        m_WasOn = true;
    }

    private void Place(SceneObject car, bool placed)
    {
        var pose = car.Transform;
        var carYaw = CameraBoom.YawOf(pose.Forward) ?? m_LastCarYaw;
        var dt = World.Time.DeltaTime;
        if (placed)
        {
            m_Yaw = carYaw;
            m_LastCarYaw = carYaw;
            m_Boom.Reset();
        }
        else
        {
            var turnRate = dt > 0f ? CameraBoom.DeltaDegrees(m_LastCarYaw, carYaw) / dt : 0f;
            m_LastCarYaw = carYaw;
            var lead = Math.Clamp(turnRate * LeadSeconds, -MaxLead, MaxLead);
            m_Yaw = CameraBoom.Follow(m_Yaw, carYaw + lead, 0f, YawGain, MaxYawRate, dt);
        }

        var ground = pose.Position;
        var ahead = CameraBoom.Ahead(m_Yaw);
        var anchor = ground + new Vector3(0f, AnchorHeight, 0f);
        var boom = Vector3.Normalize((-ahead * Behind) + new Vector3(0f, Height - AnchorHeight, 0f));
        Transform.Position = m_Boom.Place(World, anchor, boom, FreeDistance, MinDistance, OutRate, dt, car);
        Transform.LookAt(ground + (ahead * LookAhead) + new Vector3(0f, LookHeight, 0f));
    }
}
