/*
 * Checks how AssetPath.TryResolve turns asset names into paths below a content root, and which
 * names it refuses with which reason. The first two tests call it directly with valid and invalid
 * names. The last goes through ResourceManager, to show that a refused name also fails a queued
 * load, a text read and a byte read.
 */
using Halvane.Engine.Core;
using Halvane.Framework.Resource;

namespace Halvane.Framework.Tests.Resource;

public sealed class AssetPathTests
{
    [Theory]
    [InlineData("Assets/GameMain/DataTables/Level.txt")]
    [InlineData("Assets/GameMain/Localization/English/Dictionaries/Default.xml")]
    [InlineData("Assets/GameMain/Scenes/Menu.scene.json")]
    [InlineData("Assets/GameMain/UI/UIForms/中文 名.tmpl.json")]
    public void An_asset_name_maps_onto_the_content_folder(string name)
    {
        // Made absolute first, because the result is compared as a string. The test does not
        // create the folder, so the mapping has to work from the name alone.
        var root = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "content-root"));
        Assert.True(AssetPath.TryResolve(root, name, out var full, out var error), error);
        Assert.Equal(Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar)), full);
    }

    /// <summary>
    /// Some rows break two rules and so fix which one is reported: "Configs\..\..\x" must be
    /// refused for its backslash, not for its '..'.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("Assets/GameMain/../../outside.txt", "'..'")]
    [InlineData("Assets/GameMain/Configs/..", "'..'")]
    [InlineData("Assets\\GameMain\\Configs\\DefaultConfig.txt", "backslash")]
    [InlineData("Assets/GameMain/Configs\\..\\..\\x", "backslash")]
    [InlineData("C:/Windows/win.ini", "absolute")]
    [InlineData("Assets/GameMain/C:x", "absolute")]
    [InlineData("Assets/GameMain//Configs/x.txt", "segment")]
    [InlineData("Assets/GameMain/./Configs/x.txt", "segment")]
    [InlineData("Assets/GameMain/Configs/", "segment")]
    [InlineData("Assets/Other/x.txt", "not under")]
    [InlineData("assets/gamemain/x.txt", "not under")]
    [InlineData("Assets/GameMain/x\u0000.txt", "control")]
    [InlineData("Assets/GameMain/x\n.txt", "control")]
    public void Names_that_could_leave_the_content_folder_are_refused(string name, string reason)
    {
        Assert.False(AssetPath.TryResolve("/content", name, out var full, out var error));
        Assert.Equal(string.Empty, full);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // The row with a newline in its name shows that the message stays on one line even then.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_refused_name_fails_its_load_and_the_file_it_names_is_not_read()
    {
        using var content = new ContentFolder();
        var secret = Path.Combine(Path.GetDirectoryName(content.Root)!, "halvane-secret-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(secret, "secret");
        try
        {
            var world = new World();
            var resources = new ResourceManager(content.Root, world.Time, world.Log);
            var name = "Assets/GameMain/../../" + Path.GetFileName(secret);
            string? failure = null;
            object? loaded = null;
            resources.LoadAsset(name, 0, (_, asset, _) => loaded = asset, (_, message) => failure = message);
            // A refusal is reported through the failure callback, so the world has to advance and
            // the manager has to step before the result is read.
            world.AdvanceTime(0.1f);
            resources.Step();

            Assert.Null(loaded);
            Assert.Contains("refused", failure, StringComparison.Ordinal);
            Assert.False(resources.HasAsset(name));
            // The direct reads refuse in their own ways: TryReadText answers false with an empty
            // text, and ReadBytes throws.
            Assert.False(resources.TryReadText(name, out var text, out _));
            Assert.Equal(string.Empty, text);
            Assert.Throws<IOException>(() => resources.ReadBytes(name));
        }
        finally
        {
            // The file lies beside the content root and not in it, so it is deleted here even when
            // an assertion fails.
            File.Delete(secret);
        }
    }
}
