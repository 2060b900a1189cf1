using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.UI;

/// <summary>Steps a <see cref="StartupRig"/> through the screens of the menu scene by their buttons.</summary>
internal static class MenuRig
{
    public static T? Form<T>(this StartupRig rig, UIFormId id)
        where T : UGuiForm => rig.Host.UI.GetUIForm(id) as T;

    public static void StepUntilOpen(this StartupRig rig, UIFormId id, int maxFrames = 300) =>
        rig.Headless.StepUntil(() => rig.Host.UI.GetUIForm(id) is { } form && form.Visible, maxFrames, $"{id} is open");

    public static void StepUntilClosed(this StartupRig rig, UIFormId id, int maxFrames = 300) =>
        rig.Headless.StepUntil(() => !rig.Host.UI.HasUIForm(id), maxFrames, $"{id} is closed");

    /// <summary>From a fresh start to the open level selection, through the menu's start button.</summary>
    public static SelectLvForm OpenLevelSelection(this StartupRig rig)
    {
        rig.StepUntilMenuOpen();
        rig.Headless.Click("MenuForm/StartBtn/Face");
        rig.StepUntilOpen(UIFormId.SelectLvForm);
        return rig.Form<SelectLvForm>(UIFormId.SelectLvForm)!;
    }

    public static string LevelEntry(int levelId) => $"SelectLvForm/Levels/Viewport/Content/Level{levelId}";

    /// <summary>The host ends a rewarded video it was asked for: it sends the reward id back, as a phone's host does.</summary>
    public static void CompleteRewardedVideo(this StartupRig rig, string rewardId) =>
        rig.Host.World.Native.SendMessage(NativeMsgReceiver.RootObjectName, "OnRewardedVideoAdSuccess", rewardId);
}
