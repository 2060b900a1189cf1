using System.Numerics;
using Halvane.Engine;

namespace Halvane.Desktop.Rendering;

/// <summary>The scene's light and atmosphere: a late-morning sun over a hazy city.</summary>
internal sealed record SceneLook
{
    public Color SkyTop { get; init; } = new(0.36f, 0.60f, 0.90f);

    /// <summary>The sky at the horizon; distant geometry fades into it.</summary>
    public Color Horizon { get; init; } = new(0.80f, 0.88f, 0.95f);

    /// <summary>Direction the sunlight travels, in world space (Y up, Z forward).</summary>
    public Vector3 SunTravel { get; init; } = Vector3.Normalize(new Vector3(0.45f, -1f, 0.35f));

    public Color Sun { get; init; } = new(0.78f, 0.74f, 0.66f);

    public Color AmbientSky { get; init; } = new(0.50f, 0.56f, 0.66f);

    public Color AmbientGround { get; init; } = new(0.34f, 0.31f, 0.28f);

    /// <summary>Distance at which fog starts and at which it hides everything.</summary>
    public Vector2 FogRange { get; init; } = new(45f, 190f);

    /// <summary>Height of the ground the blob shadows lie on.</summary>
    public float GroundHeight { get; init; }

    /// <summary>Darkest opacity of a blob shadow right under its caster.</summary>
    public float ShadowStrength { get; init; } = 0.42f;
}
