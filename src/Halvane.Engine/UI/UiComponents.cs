using Halvane.Engine.Templates;

namespace Halvane.Engine;

/// <summary>Registers the UI widget component types with their template field readers.</summary>
public static class UiComponents
{
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
    }
}
