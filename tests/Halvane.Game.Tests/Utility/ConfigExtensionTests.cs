/*
 * Checks how a tab-separated configuration text becomes typed settings, and that a bad line
 * rejects the whole text. Load puts the text into in-memory assets under the path the service will
 * ask for, starts the load and completes it, so tests see only the finished result.
 */
using Halvane.Game.Tests.DataTable;

namespace Halvane.Game.Tests.Utility;

public sealed class ConfigExtensionTests
{
    private static DataRig Load(string text)
    {
        var rig = new DataRig();
        ((MemoryAssets)rig.Assets).Add("Assets/GameMain/Configs/DefaultConfig.txt", text);
        rig.Config.LoadConfig("DefaultConfig", fromBytes: false, userData: "preload");
        rig.Complete();
        return rig;
    }

    [Fact]
    public void A_four_column_line_defines_every_reading_of_its_value()
    {
        // Covers a skipped # line, both kinds of line ending, an empty description and a last line
        // without a line break.
        var rig = Load("#\tName\tDescription\tValue\n\tScene.Menu\tThe menu scene\t1\r\n\tScene.Main\t\t2");

        Assert.Equal(["DefaultConfig"], rig.Loaded);
        Assert.Equal((1, 1f, false, "1"), (rig.Config.GetInt("Scene.Menu"), rig.Config.GetFloat("Scene.Menu"), rig.Config.GetBool("Scene.Menu"), rig.Config.GetString("Scene.Menu")));
        Assert.Equal(2, rig.Config.GetInt("Scene.Main"));
    }

    [Theory]
    [InlineData("\tScene.Menu\tThe menu scene\t1\t", "DefaultConfig.txt line 2: a configuration line needs exactly 4 tab-separated columns (empty, name, description, value) but this one has 5.")]
    [InlineData("\tScene.Menu\t1", "DefaultConfig.txt line 2: a configuration line needs exactly 4 tab-separated columns (empty, name, description, value) but this one has 3.")]
    [InlineData("\tScene.Main\t\t3", "line 2: 'Scene.Main' is defined twice (first at line 1)")]
    public void One_bad_line_fails_the_whole_configuration_and_defines_nothing(string line, string reason)
    {
        // The valid line comes first, so a count of 0 proves that definitions read before the
        // error are not kept either.
        var rig = Load("\tScene.Main\t\t2\n" + line);

        Assert.Equal(
            $"Configuration 'DefaultConfig' (Assets/GameMain/Configs/DefaultConfig.txt) failed to load: {reason}",
            rig.SingleFailure());
        Assert.Equal(0, rig.Config.Count);
        Assert.Throws<KeyNotFoundException>(() => rig.Config.GetInt("Scene.Main"));
    }
}
