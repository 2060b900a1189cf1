using Halvane.Engine.Core;

namespace Halvane;

/// <summary>
/// The small video badge on a control that starts a rewarded video: shown only while the build's
/// reward-icon switch (<see cref="AdComponent.RewardIconEnable"/>) is on.
/// </summary>
public sealed class VideoIcon : Component
{
    protected override void OnCreated()
    {
        base.OnCreated();
        SceneObject.SetActive(GameEntry.Ad.RewardIconEnable);
    }
}
