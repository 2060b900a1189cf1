using System.Globalization;
using System.Text;
using Halvane.Engine.Core;

namespace Halvane.Framework.Hosting;

/// <summary>
/// Writes log lines to a file, one per line with a local timestamp, flushed line by line so a
/// crash keeps everything written before it. Each run starts a fresh file; the previous run's
/// file is kept beside it with ".old" before the extension ("halvane.old.log").
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private bool _disposed;

    private FileLogSink(string path, StreamWriter writer)
    {
        FilePath = path;
        _writer = writer;
    }

    public string FilePath { get; }

    /// <summary>Opens the log file; none (and the reason) when the folder or file cannot be written.</summary>
    public static FileLogSink? TryOpen(string path, out string? error)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (File.Exists(path))
            {
                File.Move(path, OldPath(path), overwrite: true);
            }

            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
            error = null;
            return new FileLogSink(path, writer);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>Where the previous run's log is kept.</summary>
    public static string OldPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, Path.GetFileNameWithoutExtension(path) + ".old" + Path.GetExtension(path));

    public void Write(LogLevel level, string message)
    {
        if (_disposed)
        {
            return;
        }

        try
        {
            _writer.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture));
            _writer.WriteLine(ConsoleLogSink.Format(level, message));
        }
        catch (IOException)
        {
            // A full disk must not stop the game; the console still has the line.
        }
    }

    public void Flush()
    {
        if (!_disposed)
        {
            try
            {
                _writer.Flush();
            }
            catch (IOException)
            {
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Flush();
        _disposed = true;
        try
        {
            _writer.Dispose();
        }
        catch (IOException)
        {
        }
    }
}
