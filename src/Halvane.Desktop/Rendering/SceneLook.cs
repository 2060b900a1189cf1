using System.Numerics;
using Halvane.Engine.Core;

namespace Halvane.Desktop.Rendering;

/// <summary>
/// The scene's light and atmosphere: a late-morning sun over a hazy city. Sun and sky light add up
/// to about 1 on ground facing up, so content colours come out as authored there, and shaded sides
/// keep about a third of their colour.
/// </summary>
internal sealed record SceneLook
{
    public Color SkyTop { get; init; } = new(0.36f, 0.60f, 0.90f);

    /// <summary>The sky at the horizon; distant geometry fades into it.</summary>
    public Color Horizon { get; init; } = new(0.80f, 0.88f, 0.95f);

    /// <summary>Direction the sunlight travels, in world space (Y up, Z forward).</summary>
    public Vector3 SunTravel { get; init; } = Vector3.Normalize(new Vector3(0.45f, -1f, 0.35f));

    public Color Sun { get; init; } = new(0.64f, 0.61f, 0.55f);

    public Color AmbientSky { get; init; } = new(0.46f, 0.50f, 0.58f);

    public Color AmbientGround { get; init; } = new(0.33f, 0.31f, 0.28f);

    /// <summary>Distance at which fog starts and at which it hides everything.</summary>
    public Vector2 FogRange { get; init; } = new(45f, 190f);

    /// <summary>Height of the ground the blob shadows lie on.</summary>
    public float GroundHeight { get; init; }

    /// <summary>Darkest opacity of a blob shadow right under its caster.</summary>
    public float ShadowStrength { get; init; } = 0.42f;
}
