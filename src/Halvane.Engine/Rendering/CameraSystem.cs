using Halvane.Engine.Core;

namespace Halvane.Engine.Rendering;

/// <summary>
/// Chooses the camera the world is seen through. <see cref="Resolve"/> runs in frame phase 7,
/// after everything that may switch cameras this frame.
/// </summary>
public sealed class CameraSystem
{
    private readonly ActiveSet<Camera> _cameras;
    private readonly List<Camera> _candidates = [];

    internal CameraSystem(World world)
    {
        World = world;
        _cameras = world.Active<Camera>();
    }

    public World World { get; }

    /// <summary>
    /// The camera chosen by the last <see cref="Resolve"/>: none when no enabled camera was on an
    /// active object. It may have been disabled or destroyed since; renderers draw what the last
    /// resolve chose.
    /// </summary>
    public Camera? Active { get; private set; }

    /// <summary>
    /// Frame phase 7: picks the enabled camera on an active object with the highest depth; of
    /// equal depths the first in hierarchy order wins. Visits only the live cameras, not the
    /// world. Allocates nothing in steady state.
    /// </summary>
    public void Resolve()
    {
        var list = _candidates;
        list.Clear();
        _cameras.CopyTo(list);
        Camera? best = null;
        for (var i = 0; i < list.Count; i++)
        {
            var camera = list[i];
            if (best is null
                || camera.Depth > best.Depth
                || (camera.Depth == best.Depth && World.PrecedesInHierarchy(camera, best)))
            {
                best = camera;
            }
        }

        list.Clear();
        Active = best;
    }
}
