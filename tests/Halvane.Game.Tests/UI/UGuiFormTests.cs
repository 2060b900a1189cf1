/*
 * Drives real forms through a headless StartupRig and checks how canvas sorting orders, fades,
 * button dimming and a bad table row behave. Each test builds its own rig and steps it until the
 * menu is open, then acts through pointer input, direct form calls or reflection. Most tests then
 * step more frames before asserting, because ordinary fades progress with stepped time. The
 * private helpers call the non-public depth and resume hooks and give the centre used to aim the
 * pointer.
 */
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.UI;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.UI;

public sealed class UGuiFormTests
{
    [Fact]
    public void A_form_row_naming_a_group_the_game_lacks_opens_nothing_and_says_so_instead_of_throwing_out_of_the_button()
    {
        // The test edits a table, so it works on its own copy of the content. The rig is declared
        // inside the try block and is therefore disposed before the finally block deletes that
        // copy.
        var content = StartupRig.CopyShippedContent();
        try
        {
            var table = Path.Combine(content, AssetUtility.GetDataTableAsset("UIForm", false));
            // The surrounding tabs tie the match to whole neighbouring cells, so other mentions of
            // Dialog stay intact. The edit comes before the rig is built, so startup already sees
            // the wrong group name.
            File.WriteAllText(table, File.ReadAllText(table).Replace("\tDialogForm\tDialog\t", "\tDialogForm\tDialoc\t", StringComparison.Ordinal));
            using var rig = new StartupRig(contentRoot: content);
            rig.StepUntilMenuOpen();
            // Drops the startup lines so that the single error asserted below can only come from
            // the click or the frames after it.
            rig.Headless.Logs.Clear();

            rig.Headless.Click("MenuForm/QuitBtn/Face");
            rig.Headless.StepFrames(3);

            Assert.False(rig.Host.UI.HasUIForm(UIFormId.DialogForm));
            var error = Assert.Single(rig.Headless.Logs.Lines, l => l.Level == LogLevel.Error);
            Assert.Equal("UI form 0 is not opened: its row in the UIForm table names the UI group 'Dialoc', which the game does not have.", error.Message);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void Depth_changes_place_every_canvas_from_the_authored_orders()
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();
        var menu = rig.Host.UI.GetUIForm(UIFormId.MenuForm)!;
        // A second canvas below the form's root, five orders above it. The test uses it to see
        // that a depth change moves nested canvases along and keeps their offset.
        var nested = new SceneObject(rig.Host.World, "Nested", menu.SceneObject).AddComponent<Canvas>();
        var root = menu.SceneObject.GetComponent<Canvas>()!;
        nested.SortingOrder = root.SortingOrder + 5;

        // Group "Default" has depth 0, the menu is its only form; move it into deeper places and back.
        InvokeDepth(menu, 1, 1);
        // The expected order is 10000 times the group depth, plus 100 times the depth in the
        // group, plus OriginalDepth. For (1, 1) that is 10100, and the nested canvas keeps its 5
        // and lands on 10105.
        Assert.Equal(10100 + menu.OriginalDepth, root.SortingOrder);
        Assert.Equal(10105 + menu.OriginalDepth, nested.SortingOrder);
        InvokeDepth(menu, 2, 3);
        // For (2, 3) the sum is 20300. It replaces the previous placement instead of adding to it,
        // so repeated moves must not accumulate.
        Assert.Equal(20300 + menu.OriginalDepth, menu.Depth);
        Assert.Equal(20305 + menu.OriginalDepth, nested.SortingOrder);
        InvokeDepth(menu, 0, 1);
        Assert.Equal(100 + menu.OriginalDepth, menu.Depth);
    }

    [Fact]
    public void A_fading_close_stands_still_at_game_speed_zero_and_a_resume_cancels_it()
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();
        var menu = rig.Host.UI.GetUIForm(UIFormId.MenuForm)!;
        var group = menu.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.Alpha);

        rig.Host.Base.Pause();
        rig.Headless.StepFrames(1);
        menu.Close(false);
        // Sixty frames at game speed zero must not advance the close. The form stays open at full
        // alpha, which shows that the fade runs on game time and that closing waits for it.
        rig.Headless.StepFrames(60);
        Assert.True(rig.Host.UI.HasUIForm(UIFormId.MenuForm));
        Assert.Equal(1f, group.Alpha);

        rig.Host.Base.Resume();
        rig.Headless.StepFrames(6);
        // Six frames must land strictly inside the fade. A much shorter FadeTime or a longer frame
        // would finish it here and leave no running close to cancel.
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        menu.Visible = false;
        // Calls the resume hook directly, so no second form has to cover and uncover the menu. The
        // hook must stop the running close and fade back in; a close that survived would remove
        // the form during the next sixty frames.
        InvokeResume(menu);
        rig.Headless.StepFrames(60);
        Assert.True(rig.Host.UI.HasUIForm(UIFormId.MenuForm));
        Assert.Equal(1f, group.Alpha);

        menu.Close(false);
        // The extra 0.1 seconds leaves room for the last partial frame and for the removal that
        // follows the fade.
        rig.Headless.StepSeconds(UGuiForm.FadeTime + 0.1f);
        Assert.False(rig.Host.UI.HasUIForm(UIFormId.MenuForm));
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_zero_length_fade_lands_on_its_target_in_its_first_step()
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();
        var menu = rig.Host.UI.GetUIForm(UIFormId.MenuForm)!;
        var group = menu.SceneObject.GetComponent<CanvasGroup>()!;

        // No frame is stepped before the assertion, so a fade of duration 0 has to set its target
        // inside StartSequence itself.
        menu.StartSequence(group.FadeToAlpha(0.25f, 0f));

        Assert.Equal(0.25f, group.Alpha);
    }

    [Fact]
    public void A_common_button_dims_on_press_and_hover_and_ignores_other_mouse_buttons()
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();
        var start = rig.Host.World.Ui.Controls.Find("MenuForm/StartBtn/Face")!;
        var button = start.GetComponent<CommonButton>()!;
        // The layout gives the centre in canvas coordinates while the pointer takes screen
        // coordinates, so the point has to be converted.
        var centre = rig.Host.World.Ui.Screen.CanvasToScreen(UiLayoutCentre(rig, start));

        // Secondary button over the button: the hover fade starts (enter carries the primary
        // button), but the right press and release change nothing further.
        rig.Host.World.Ui.Pointer.Set(centre, left: false, right: false, middle: false, wheel: 0f);
        rig.Headless.StepSeconds(0.5f);
        Assert.Equal(CommonButton.OnHoverAlpha, button.Alpha, 3);
        // Press and release are set in separate frames so that the button gets to see both
        // changes.
        rig.Host.World.Ui.Pointer.Set(centre, left: false, right: true, middle: false, wheel: 0f);
        rig.Headless.StepFrames(1);
        rig.Host.World.Ui.Pointer.Set(centre, left: false, right: false, middle: false, wheel: 0f);
        rig.Headless.StepFrames(1);
        Assert.Equal(CommonButton.OnHoverAlpha, button.Alpha, 3);

        rig.Headless.Press("MenuForm/StartBtn/Face");
        // One frame is enough for the click alpha, whereas the hover above was given half a second
        // to settle.
        rig.Headless.StepFrames(1);
        Assert.Equal(CommonButton.OnClickAlpha, button.Alpha, 3);
    }

    [Fact]
    public void A_hovered_or_pressed_level_card_dims_only_its_face_over_a_backing_of_its_own_colour_and_its_words_stay_whole()
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();
        var form = rig.OpenLevelSelection();
        var card = form.Items[0].SceneObject;
        var face = card.FindChild("Face")!;
        var centre = rig.Host.World.Ui.Screen.CanvasToScreen(UiLayoutCentre(rig, card));

        rig.Host.World.Ui.Pointer.Set(centre, left: false, right: false, middle: false, wheel: 0f);
        rig.Headless.StepSeconds(0.5f);
        Assert.Equal(CommonButton.OnHoverAlpha, UILayout.GroupAlpha(face), 3);
        // Only the face may dim. If the fade were applied to the card itself, this check would
        // fail.
        Assert.Equal(1f, UILayout.GroupAlpha(card), 3);
        Assert.Equal(1f, UILayout.GroupAlpha(card.Find(LevelItem.LabelPath)!), 3);
        Assert.Equal(1f, UILayout.GroupAlpha(card.Find("Number")!), 3);

        rig.Headless.Press(MenuRig.LevelEntry(1));
        rig.Headless.StepFrames(1);
        Assert.Equal(CommonButton.OnClickAlpha, UILayout.GroupAlpha(face), 3);

        // What shows through the faded face is the card's own warm backing, not the dark list:
        // the mix is a little darker than the face and keeps its hue (no grey).
        var faceColour = face.GetComponent<Image>()!.Color;
        var backing = card.GetComponent<Image>()!.Color;
        // Blending from the backing to the face by the click alpha gives the colour seen when the
        // face is drawn at that alpha over an opaque backing.
        var mixed = Color.Lerp(backing, faceColour, CommonButton.OnClickAlpha);
        var lightness = (mixed.R + mixed.G + mixed.B) / 3f;
        var faceLightness = (faceColour.R + faceColour.G + faceColour.B) / 3f;
        // The lower bound demands a visible darkening and the upper bound keeps it slight. The red
        // and blue check after it rejects grey, whose channels would be equal.
        Assert.InRange(faceLightness - lightness, 0.02f, 0.12f);
        Assert.True(mixed.R > mixed.B + 0.05f, $"the pressed card reads grey: {mixed}");
    }

    /// <summary>
    /// Returns canvas coordinates, so callers convert the result before giving it to the pointer.
    /// The rig argument has no effect on it.
    /// </summary>
    private static System.Numerics.Vector2 UiLayoutCentre(StartupRig rig, SceneObject widget)
    {
        _ = rig;
        return UILayout.GetCanvasRect(widget).Center;
    }

    /// <summary>
    /// The method is looked up by name on UIFormLogic because it is not public. Renaming it still
    /// compiles but makes the lookup return null, so the tests fail only when run.
    /// </summary>
    private static void InvokeDepth(UGuiForm form, int groupDepth, int depthInGroup) =>
        typeof(UIFormLogic).GetMethod("OnDepthChanged", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(form, [groupDepth, depthInGroup]);

    private static void InvokeResume(UGuiForm form) =>
        typeof(UIFormLogic).GetMethod("OnResume", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(form, []);
}
