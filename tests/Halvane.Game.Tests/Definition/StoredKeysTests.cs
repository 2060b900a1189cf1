using System.Text.Json;
using Halvane.Engine.UI;
using Halvane.Game.Tests.Game;

namespace Halvane.Game.Tests.Definition;

/// <summary>
/// The keys of the settings file as players' files hold them, spelt out by hand: the game must go
/// on reading the files it wrote before, so a key renamed in the code loses everyone's progress.
/// </summary>
public sealed class StoredKeysTests
{
    [Fact]
    public void A_players_file_is_read_by_its_own_keys_and_a_win_writes_the_same_keys_back()
    {
        const string playersFile = """
            {
              "Setting.UnlockState4": true,
              "Halvane.BestTime1": 25,
              "Halvane.ControlsCardSeen": true,
              "Halvane.Ghost": false
            }
            """;
        using var rig = new LevelRig(c => c.WriteLevels(120f), fixedStep: 0.1f, controlsCard: true, settings: s =>
        {
            File.WriteAllText(s.FilePath, playersFile);
            s.Load();
        });

        rig.EnterLevel(1);
        rig.StepSeconds(30f);

        // The card was dismissed in an earlier run, the ghost switched off, and the kept best
        // time is the one to beat.
        Assert.Null(rig.Host.UI.GetUIForm(UIFormId.ControlsForm));
        Assert.False(GhostTracks.IsEnabled);
        rig.Fire<GameSuccessEventArgs>();
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the result form");
        Assert.False(rig.Main.IsNewBestTime);
        Assert.EndsWith("best 0:25.0", rig.Host.World.Ui.Controls.Find("ResultForm/Panel/BestTime")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);

        using var written = JsonDocument.Parse(File.ReadAllText(rig.Host.Setting.FilePath));
        var file = written.RootElement;
        Assert.True(file.GetProperty("Setting.UnlockState2").GetBoolean(), "the win's unlock of level 2");
        Assert.True(file.GetProperty("Setting.UnlockState4").GetBoolean());
        Assert.Equal(25.0, file.GetProperty("Halvane.BestTime1").GetDouble());
        Assert.True(file.GetProperty("Halvane.ControlsCardSeen").GetBoolean());
        Assert.False(file.GetProperty("Halvane.Ghost").GetBoolean());
    }
}
