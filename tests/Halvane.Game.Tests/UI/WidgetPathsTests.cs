using Halvane.Engine.Core;
using Halvane.Game.Tests.Game;

namespace Halvane.Game.Tests.UI;

/// <summary>The widgets the code finds by path are checked when their form is built.</summary>
public sealed class WidgetPathsTests
{
    // A node only the code finds (no field or binding of the template names it), renamed in a
    // copy of the shipped form: the form fails to open, and the error names the file and the path.
    public static TheoryData<UIFormId, string, string, string> Renamed => new()
    {
        { UIFormId.MenuForm, "MenuForm", "\"StartBtn\"", WidgetPaths.MenuStart },
        { UIFormId.SelectLvForm, "SelectLvForm", "\"NextBtn\"", WidgetPaths.SelectLvNext },
        { UIFormId.GameForm, "GameForm", "\"AccelerateBtn\"", WidgetPaths.GameAccelerate },
    };

    [Theory]
    [MemberData(nameof(Renamed))]
    public void A_widget_renamed_in_a_template_fails_the_forms_load_naming_the_file_and_the_path(UIFormId form, string file, string node, string path)
    {
        var asset = $"Assets/GameMain/UI/UIForms/{file}.tmpl.json";
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, asset));
        Assert.Equal(1, CountOf(shipped, node));
        using var rig = new LevelRig(c => c.Write(asset, shipped.Replace(node, "\"Renamed\"", StringComparison.Ordinal)));
        rig.StepFrames(120);
        rig.Host.UI.CloseAllLoadedUIForms();
        rig.Headless.Logs.Clear();

        _ = rig.Host.UI.OpenUIForm(form);
        rig.StepFrames(10);

        Assert.Null(rig.Host.UI.GetUIForm(form));
        var error = Assert.Single(rig.Headless.Logs.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains($"{asset}: the game finds the widget '{path}'", error.Message, StringComparison.Ordinal);
    }

    private static int CountOf(string text, string part) => (text.Length - text.Replace(part, string.Empty, StringComparison.Ordinal).Length) / part.Length;
}
