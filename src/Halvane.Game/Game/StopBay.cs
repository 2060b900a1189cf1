using Halvane.Engine.Core;
using Halvane.Engine.Templates;

namespace Halvane;

/// <summary>
/// A marked stopping bay in the level scene (under its "Bays" object): the lane along the kerb
/// where the ambulance stops for a patient or at the hospital. Its object stands at the bay's
/// middle, its local x along the street and z across it toward the centre line; it is
/// <see cref="length"/> long and <see cref="width"/> wide. Its children named "Marker…" are
/// the tall signs at the ends a driver comes from. Scenery only: nothing moves it, and the bay
/// itself stops nobody.
/// </summary>
public sealed class StopBay : Component
{
    /// <summary>Along the street, in world units.</summary>
    public float length { get; internal set; }

    /// <summary>Across the street, in world units.</summary>
    public float width { get; internal set; }

    /// <summary>Registers the component and its "length" and "width" for scenes.</summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<StopBay>("StopBay", static (bay, r) =>
        {
            var length = r.Float("length", 0f);
            var width = r.Float("width", 0f);
            if (!float.IsFinite(length) || length <= 0f)
            {
                throw r.Error("a bay needs a positive length", "length");
            }

            if (!float.IsFinite(width) || width <= 0f)
            {
                throw r.Error("a bay needs a positive width", "width");
            }

            bay.length = length;
            bay.width = width;
        });
    }
}
