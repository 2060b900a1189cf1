namespace Halvane.Framework.Config;

/// <summary>One entry of a configuration file: a name, its value text and where it sits.</summary>
/// <param name="Position">The 1-based line of a text file, the 0-based entry index of a binary one; for messages.</param>
public readonly record struct ConfigEntry(string Name, string Value, int Position);

/// <summary>
/// Reads the layout of a configuration file. The configuration store hands it each loaded asset
/// and adds the entries only when the whole file was read and no name repeats.
/// </summary>
public interface IConfigHelper
{
    /// <summary>
    /// Appends every entry of <paramref name="asset"/> (a <see cref="string"/> for a text file, a
    /// <see cref="byte"/> array for a binary one) to <paramref name="entries"/>, in file order.
    /// A malformed file throws (<see cref="FormatException"/> or <see cref="InvalidDataException"/>)
    /// with a message that names the file, the line or entry and what is wrong.
    /// </summary>
    void ReadEntries(string assetName, object asset, List<ConfigEntry> entries);
}
