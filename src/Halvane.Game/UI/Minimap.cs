using Halvane.Engine.Templates;
using Halvane.Engine.UI;

namespace Halvane;

/// <summary>
/// The minimap of the in-game form: a square in a corner of the screen that the window draws
/// every frame from the running level's <see cref="Guidance"/> (the streets, the ambulance, the
/// doctor, the goal and the route). The widget only says where the map goes and finds the run's
/// guidance; it draws nothing itself and takes no presses. <see cref="Graphic.Color"/> is the
/// map's background.
/// </summary>
public sealed class Minimap : Graphic
{
    /// <summary>The guidance of the running level, or none between levels.</summary>
    public Guidance? Source => (GameEntry.Procedure?.CurrentProcedure as ProcedureMain)?.CurrentGame?.Guidance;

    /// <summary>Registers the component ("color" is the background) for templates.</summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<Minimap>("Minimap", static (map, r) =>
        {
            map.Color = r.Color("color", map.Color);
            map.RaycastTarget = false;
        });
    }
}
