using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Tests.Entities;
using Halvane.Framework.UI;

namespace Halvane.Framework.Tests.UI;

/// <summary>A base class of a form logic: its private field may be bound too.</summary>
internal abstract class BindingFormBase : RecordingForm
{
    // Template-bound fields carry an initializer: the form manager assigns them, not the code.
    private Text? _baseText = null;

    public Text? BaseText => _baseText;

    /// <summary>A handler declared on the base; derived forms inherit it as a bindable handler.</summary>
    public void OnBase() => Write("OnBase");

    protected void Write(string text) => HookLog.Write(this, $"{UIForm.SerialId} {text}");
}

/// <summary>A form logic with every kind of bindable field and handler, each handler writing one hook line.</summary>
internal sealed class BindingForm : BindingFormBase
{
    public readonly int ReadOnlyCount = 1;

    public Text? Title = null;

    public string[]? TitleSprites = null;

    public SceneObject[]? Panels = null;

    public Slider? Volume = null;

    public int Count = 0;

    public float Speed = 0f;

    public bool Flag = false;

    public List<int>? Numbers = null;

    /// <summary>A settable property: its setter must not be reachable as a handler.</summary>
    public bool Muted { get; set; }

    public static void StaticHandler()
    {
    }

    public void OnStart() => Write("OnStart");

    public void OnLevel(int level) => Write($"OnLevel {level}");

    public void OnValue(int value) => Write($"OnValue int {value}");

    public void OnValue(float value) => Write($"OnValue float {value}");

    public void OnSpeed(float speed) => Write($"OnSpeed {speed}");

    public void OnFlag(bool flag) => Write($"OnFlag {flag}");

    public void OnName(string name) => Write($"OnName {name}");

    public void OnItem(TestItem item) => Write($"OnItem {item.LevelId}");

    public void OnVolume(float volume) => Write($"OnVolume {volume}");

    public void OnMute(bool isOn) => Write($"OnMute {isOn}");

    public int OnCount() => Count;

    internal void Hidden() => Write("Hidden");
}
