using Halvane.Engine.Platform;

namespace Halvane.Framework.Tests;

/// <summary>
/// The real file system, with a journal of the steps a save takes: "create NAME", "flush N"
/// (the bytes the stream held when it was flushed to the disk), "replace NAME -> NAME".
/// </summary>
internal sealed class RecordingSaveFiles : SaveFiles
{
    public List<string> Steps { get; } = [];

    public override Stream CreateNew(string path)
    {
        Steps.Add("create " + Path.GetFileName(path));
        return base.CreateNew(path);
    }

    public override void FlushToDisk(Stream stream)
    {
        base.FlushToDisk(stream);
        Steps.Add("flush " + stream.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public override void Replace(string source, string destination)
    {
        Steps.Add("replace " + Path.GetFileName(source) + " -> " + Path.GetFileName(destination));
        base.Replace(source, destination);
    }
}
