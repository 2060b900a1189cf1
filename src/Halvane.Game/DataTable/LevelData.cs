using System.Globalization;
using Halvane.Framework.Hosting;

namespace Halvane;

/// <summary>
/// The checks of what a level run needs from the loaded configuration and tables, made once the
/// preload has them all, before the menu: both scene ids of the configuration name scene rows,
/// and every entity row a run shows exists with its asset. Each problem names the file and what is
/// wrong. (The Level table checks its own rows as it loads; the points of the level scene are
/// checked when a level is set up, see <see cref="GameInstance.Problems"/>.)
/// </summary>
public static class LevelData
{
    /// <summary>The entity rows a level run shows: the doctor, every patient and passer-by row, the point and the ambulance.</summary>
    public static IEnumerable<int> EntityRowsUsed()
    {
        yield return (int)EntityId.Doctor;
        for (var id = (int)EntityId.PatientMinIndex; id <= Math.Max((int)EntityId.PatientMaxIndex, (int)EntityId.PasserbyMaxIndex); id++)
        {
            yield return id;
        }

        yield return (int)EntityId.Interact;
        yield return (int)EntityId.Car;
    }

    /// <summary>
    /// The Level table's rows whose medal times are broken, one warning each naming the file and
    /// the row: those levels are played without medals, the rest of the game is not held up.
    /// </summary>
    public static List<string> FindMedalProblems(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var warnings = new List<string>();
        if (host.DataTable.GetDataTable<DRLevel>() is not { } levels)
        {
            return warnings;
        }

        var levelTable = AssetUtility.GetDataTableAsset("Level", fromBytes: false);
        foreach (var row in levels.GetAllDataRows())
        {
            if (row.GetMedalProblem() is { } problem)
            {
                warnings.Add(string.Create(CultureInfo.InvariantCulture, $"{levelTable}: row {row.Id}: medal times {row.GoldTime}, {row.SilverTime}, {row.BronzeTime}: {problem}; level {row.Id} has no medals"));
            }
        }

        return warnings;
    }

    /// <summary>Every problem found; empty when the game can go on to the menu and into any level.</summary>
    public static List<string> FindProblems(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var problems = new List<string>();
        var config = AssetUtility.GetConfigAsset(ProcedurePreload.DefaultConfigName, fromBytes: false);
        var sceneTable = AssetUtility.GetDataTableAsset("Scene", fromBytes: false);
        var scenes = host.DataTable.GetDataTable<DRScene>();
        foreach (var name in (ReadOnlySpan<string>)[ProcedurePreload.MenuSceneConfigName, ProcedureMenu.MainSceneConfigName])
        {
            if (!host.Config.HasConfig(name))
            {
                problems.Add($"{config}: has no \"{name}\", so that scene is not known");
                continue;
            }

            var text = host.Config.GetString(name);
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            {
                problems.Add($"{config}: \"{name}\" is \"{text}\", which is not a whole number, so it names no scene row of {sceneTable}");
            }
            else if (scenes is not null && !scenes.HasDataRow(id))
            {
                problems.Add($"{config}: \"{name}\" is {id}, but {sceneTable} has no row {id}");
            }
        }

        var entityTable = AssetUtility.GetDataTableAsset("Entity", fromBytes: false);
        if (host.DataTable.GetDataTable<DREntity>() is { } entities)
        {
            foreach (var id in EntityRowsUsed())
            {
                if (entities.GetDataRow(id) is not { } row)
                {
                    problems.Add(string.Create(CultureInfo.InvariantCulture, $"{entityTable}: has no row {id}, which the level runs show"));
                    continue;
                }

                var asset = AssetUtility.GetEntityAsset(row.AssetName);
                if (!host.Resource.HasAsset(asset))
                {
                    problems.Add(string.Create(CultureInfo.InvariantCulture, $"{entityTable}: row {id} names {asset}, which does not exist"));
                }
            }
        }

        return problems;
    }
}
