namespace Halvane.Engine.Core;

/// <summary>The engine's fixed layer set-up: names and their numbers.</summary>
public static class LayerIds
{
    private static readonly string[] Names = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "", "Targetable Object"];

    /// <summary>The number of a layer name, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        return Array.IndexOf(Names, name);
    }
}
