using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane.Engine.Platform;

/// <summary>
/// Application control: quitting, the screen size, the graphics quality level and the text assets
/// built into the application.
/// </summary>
public sealed class AppControl
{
    /// <summary>The lowest graphics quality level ("Fastest").</summary>
    public const int MinQualityLevel = 0;

    /// <summary>The highest graphics quality level ("Fantastic").</summary>
    public const int MaxQualityLevel = 5;

    private readonly Dictionary<string, string> _textAssets = new(StringComparer.Ordinal);
    private int _qualityLevel = MaxQualityLevel;

    internal AppControl(World world) => World = world;

    public World World { get; }

    /// <summary>True once <see cref="Quit"/> was called; the desktop program then ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Width of the screen (the window's drawing area) in pixels, default 1920; the host keeps it
    /// current. The same value as <see cref="UIScreen.ScreenWidth"/>, which lays out the UI: one
    /// screen, one size. Non-positive values (a minimised window) are ignored.
    /// </summary>
    public int ScreenWidth
    {
        get => World.Ui.Screen.ScreenWidth;
        set => World.Ui.Screen.ScreenWidth = value;
    }

    /// <summary>Height of the screen in pixels, default 1080; see <see cref="ScreenWidth"/>.</summary>
    public int ScreenHeight
    {
        get => World.Ui.Screen.ScreenHeight;
        set => World.Ui.Screen.ScreenHeight = value;
    }

    /// <summary>
    /// The graphics quality level, <see cref="MinQualityLevel"/>..<see cref="MaxQualityLevel"/>;
    /// setting it is <see cref="SetQualityLevel"/> with the expensive changes applied.
    /// </summary>
    public int QualityLevel
    {
        get => _qualityLevel;
        set => SetQualityLevel(value);
    }

    /// <summary>Whether the last quality change asked for its expensive parts (anti-aliasing, say) at once.</summary>
    public bool QualityAppliedExpensiveChanges { get; private set; } = true;

    /// <summary>Raised after the quality level or its expensive-changes flag was set; the renderer applies it.</summary>
    public event Action<int>? QualityChanged;

    /// <summary>Asks the application to end after this frame.</summary>
    public void Quit()
    {
        if (!QuitRequested)
        {
            QuitRequested = true;
            World.Log.Info("Quit requested.");
        }
    }

    /// <summary>
    /// Sets the graphics quality level. A level outside the range (a stored setting from another
    /// build, say) is clamped into it.
    /// </summary>
    public void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        _qualityLevel = Math.Clamp(level, MinQualityLevel, MaxQualityLevel);
        QualityAppliedExpensiveChanges = applyExpensiveChanges;
        QualityChanged?.Invoke(QualityLevel);
    }

    /// <summary>Sets the screen size in pixels; non-positive dimensions are ignored.</summary>
    public void SetScreenSize(int width, int height) => World.Ui.Screen.SetScreenSize(width, height);

    /// <summary>Assigns a text asset built into the application (replacing one of the same name).</summary>
    public void SetTextAsset(string name, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(text);
        _textAssets[name] = text;
    }

    /// <summary>The built-in text asset of that name, or none.</summary>
    public string? GetTextAsset(string name) =>
        name is not null && _textAssets.TryGetValue(name, out var text) ? text : null;

    public bool RemoveTextAsset(string name) => _textAssets.Remove(name);
}
