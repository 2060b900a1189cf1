using Halvane.Engine.Core;

namespace Halvane.Framework.UI;

/// <summary>What the form manager tells a group's helper.</summary>
public interface IUIGroupHelper
{
    /// <summary>The group's depth: when the group is added and whenever it changes.</summary>
    void SetDepth(int depth);
}

/// <summary>
/// Base of a group helper that lives on the group's own root object ("UI Group - {name}"): the form
/// manager adds it to that object when the group is added, then calls <see cref="SetDepth"/>.
/// </summary>
public abstract class UIGroupHelperBase : Component, IUIGroupHelper
{
    /// <summary>The last depth the form manager set.</summary>
    public int Depth { get; private set; }

    public virtual void SetDepth(int depth) => Depth = depth;
}
