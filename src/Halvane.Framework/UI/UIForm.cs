using Halvane.Engine.Core;
using Halvane.Framework.Templates;

namespace Halvane.Framework.UI;

/// <summary>
/// One instance of a form asset, as the <see cref="FormManager"/> keeps it. The same object stands
/// for the instance across opens: a closed instance waits in the pool and may open again under a
/// new serial id, possibly in another group. Hold on to a <see cref="UIForm"/> only while it is open.
/// </summary>
public sealed class UIForm : IPooledInstance
{
    internal UIForm(string assetName, SceneObject handle, UIFormLogic logic, UIGroup group)
    {
        UIFormAssetName = assetName;
        Handle = handle;
        Logic = logic;
        UIGroup = group;
    }

    /// <summary>The serial id of the current (or, once closed, the last) open.</summary>
    public int SerialId { get; internal set; }

    public string UIFormAssetName { get; }

    /// <summary>The root object of the instance.</summary>
    public SceneObject Handle { get; }

    public UIFormLogic Logic { get; }

    /// <summary>The group of the current (or last) open.</summary>
    public UIGroup UIGroup { get; internal set; }

    /// <summary>1 for the bottom form of its group up to the group's form count for the top one; 0 while closed.</summary>
    public int DepthInUIGroup { get; internal set; }

    /// <summary>Whether forms below this one in its group are paused while it is open.</summary>
    public bool PauseCoveredUIForm { get; internal set; }

    /// <summary>True while open (between its open and its close).</summary>
    public bool IsOpen { get; internal set; }

    /// <summary>Whether a form above it in its group pauses it now.</summary>
    public bool IsPaused { get; internal set; }

    /// <summary>Whether it is below the top form of its group now.</summary>
    public bool IsCovered { get; internal set; }

    /// <summary>Bumped at every open and close, so a frame's update list can tell a reopened instance from the one it saw.</summary>
    internal int Version { get; set; }

    string IPooledInstance.AssetName => UIFormAssetName;

    Type IPooledInstance.LogicType => Logic.GetType();

    float IPooledInstance.FreeSince { get; set; }

    public override string ToString() => $"UI form {SerialId} ({UIFormAssetName})";
}
