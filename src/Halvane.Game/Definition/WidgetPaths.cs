namespace Halvane;

/// <summary>
/// Every widget the code finds in a form by its path (the autoplay's clicks, the pilots' controls
/// and view, the parts a form looks up in itself), each spelt once here: the form's root name
/// first, as <c>World.Ui.Controls.Find</c> takes it. <see cref="RegisterChecks"/> hands them to the
/// form logic registry, so a form whose template lacks one fails its load with an error naming the
/// file and the path, instead of a click or a lookup that silently finds nothing.
/// </summary>
public static class WidgetPaths
{
    public const string MenuStart = "MenuForm/StartBtn/Face";

    public const string SelectLvNext = "SelectLvForm/NextBtn/Face";

    public const string SelectLvLevels = "SelectLvForm/" + SelectLvForm.LevelContainerPath;

    public const string SelectLvChooseHint = "SelectLvForm/" + SelectLvForm.ChooseHintPath;

    public const string ResultNextLv = "ResultForm/Panel/NextLvBtn/Face";

    /// <summary>The one-button dialog's confirm button (the settings notice's OK).</summary>
    public const string DialogConfirm = "DialogForm/Panel/Mode1/ConfirmBtn/Face";

    public const string GamePersonControl = GameForm_ + GameForm.PersonControlName;

    public const string GameJoystick = GamePersonControl + "/Joystick";

    public const string GameRun = GamePersonControl + "/RunBtn";

    public const string GameInteract = GameForm_ + GameForm.InteractBtnName;

    public const string GameCarControl = GameForm_ + GameForm.CarControlName;

    public const string GameAccelerate = GameCarControl + "/AccelerateBtn";

    public const string GameAccelerateFace = GameForm_ + GameForm.AcceleratePath;

    public const string GameBrake = GameCarControl + "/BrakeBtn";

    public const string GameLeft = GameCarControl + "/LeftBtn";

    public const string GameLeftFace = GameCarControl + "/" + GameForm.LeftBtnPath;

    public const string GameRight = GameCarControl + "/RightBtn";

    public const string GameRightFace = GameCarControl + "/" + GameForm.RightBtnPath;

    private const string GameForm_ = "GameForm/";

    private static readonly string[] s_Checked =
    [
        MenuStart, SelectLvNext, SelectLvLevels, SelectLvChooseHint, ResultNextLv, DialogConfirm,
        GamePersonControl, GameJoystick, GameRun, GameInteract, GameCarControl,
        GameAccelerate, GameAccelerateFace, GameBrake, GameLeft, GameLeftFace, GameRight, GameRightFace,
    ];

    /// <summary>Every path above.</summary>
    public static IReadOnlyList<string> All => s_Checked;

    /// <summary>Has every form checked, when it is built, for the paths above that name it.</summary>
    public static void RegisterChecks(Framework.UI.FormLogicRegistry logics)
    {
        ArgumentNullException.ThrowIfNull(logics);
        foreach (var path in s_Checked)
        {
            logics.RequireWidget(path);
        }
    }
}
