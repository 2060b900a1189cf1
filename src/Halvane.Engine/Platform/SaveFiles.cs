namespace Halvane.Engine.Platform;

/// <summary>
/// The file steps of a save that must survive a crash or a power cut: a fresh file written beside
/// the old one, flushed to the disk, then moved over it, so the disk holds the old file or the new
/// one and never a torn one. Saves take these steps through this seam so that a test can see them
/// and their order; <see cref="Disk"/> is the real file system.
/// </summary>
public class SaveFiles
{
    /// <summary>The real file system.</summary>
    public static SaveFiles Disk { get; } = new();

    /// <summary>Creates <paramref name="path"/> for writing; fails on anything already there, a link included, instead of writing through it.</summary>
    public virtual Stream CreateNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    /// <summary>Pushes what was written to <paramref name="stream"/> through the operating system's caches onto the disk.</summary>
    public virtual void FlushToDisk(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream is FileStream file)
        {
            file.Flush(flushToDisk: true);
        }
        else
        {
            stream.Flush();
        }
    }

    /// <summary>Moves <paramref name="source"/> over <paramref name="destination"/> in one step, replacing it.</summary>
    public virtual void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);
}
