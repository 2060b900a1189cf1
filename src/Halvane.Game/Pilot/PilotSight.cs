using System.Numerics;
using Halvane.Engine;
using Halvane.Framework;

namespace Halvane;

/// <summary>
/// What the pilot sees, as a player sees it on screen: the poses of the doctor, the ambulance and
/// the interaction point, the "PlayerState" node, whether the interact button and the loading
/// cover are showing. Only reads: it adds no node and touches no object.
/// </summary>
internal sealed class PilotSight
{
    public const string GameFormName = "GameForm";
    public const string InteractBtnPath = GameFormName + "/" + GameForm.InteractBtnName;

    private readonly GameHost _host;

    public PilotSight(GameHost host) => _host = host;

    public World World => _host.World;

    /// <summary>The phase, or -1 while no level is set up.</summary>
    public int PlayerState => NodeValue(Constant.DataNode.PlayerState) ?? -1;

    public SceneObject? Doctor => Shown(Constant.DataNode.PlayerId);

    public SceneObject? Ambulance => Shown(Constant.DataNode.CarId);

    public SceneObject? Goal => Shown(Constant.DataNode.InteractId);

    /// <summary>The in-game form's interact button is on screen.</summary>
    public bool InteractOffered => Control(InteractBtnPath) is { ActiveInHierarchy: true };

    /// <summary>The loading cover hides the screen (and swallows control presses).</summary>
    public bool Covered => _host.UI.GetUIForm(UIFormId.LoadingForm) is not null;

    /// <summary>The in-game form is open and the run is not paused by a form above it.</summary>
    public bool Playing =>
        _host.UI.GetUIForm(UIFormId.GameForm) is not null
        && _host.UI.GetUIForm(UIFormId.ResultForm) is null
        && _host.UI.GetUIForm(UIFormId.SkipForm) is null;

    public SceneObject? Control(string path) => _host.World.Ui.Controls.Find(path);

    public static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    public static Vector2 Heading(SceneObject o)
    {
        var f = o.Transform.Forward;
        var g = new Vector2(f.X, f.Z);
        return g.LengthSquared() > 1e-8f ? Vector2.Normalize(g) : Vector2.UnitY;
    }

    private int? NodeValue(string name) => _host.DataNode.GetNode(name)?.GetInt();

    private SceneObject? Shown(string idNode) =>
        NodeValue(idNode) is { } id && _host.Entity.GetEntity(id) is { IsShown: true } e ? e.Handle : null;
}
