using System.Numerics;
using Halvane.Engine.Core;

namespace Halvane.Engine.Rendering;

/// <summary>The primitive shapes content is built from.</summary>
public enum MeshShape
{
    Box,
    Cylinder,
    Sphere,
    Capsule,
    Plane,
    Cone,
}

/// <summary>
/// A visible primitive drawn with its object's world transform. <see cref="Size"/> is the extent
/// of the shape's bounding box in local units, centred on the object plus <see cref="Offset"/>
/// (a plane lies in the XZ plane and uses X and Z). Round shapes use <see cref="Segments"/>
/// around their axis (Y). Renderers build one shared mesh per (shape, segments) and scale it.
/// </summary>
public sealed class Mesh : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;

    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Offset { get; set; }

    public int Segments { get; set; } = 10;

    public Color Color { get; set; } = Color.White;

    /// <summary>Draw a soft shadow blob on the ground under this mesh.</summary>
    public bool CastsBlobShadow { get; set; }

    /// <summary>Unlit meshes (markers, sky) ignore the sun and fog.</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// The renderer's own record of this mesh (its placed matrix and what it was derived from),
    /// kept here so a frame finds it without a lookup. The engine never reads it.
    /// </summary>
    public object? RenderState { get; set; }
}
