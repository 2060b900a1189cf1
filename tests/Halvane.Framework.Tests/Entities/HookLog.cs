using Halvane.Engine.Core;

namespace Halvane.Framework.Tests.Entities;

/// <summary>
/// Test logics write every hook call as an information line "hook: ..." to their world's log, so a
/// test reads back the exact order hooks ran in, across entities and forms, from one sink.
/// </summary>
internal static class HookLog
{
    private const string Prefix = "hook: ";

    public static void Write(Component component, string text) => component.World.Log.Info(Prefix + text);

    public static List<string> Read(MemoryLogSink sink)
    {
        var lines = new List<string>();
        foreach (var (level, message) in sink.Lines)
        {
            if (level == LogLevel.Info && message.StartsWith(Prefix, StringComparison.Ordinal))
            {
                lines.Add(message[Prefix.Length..]);
            }
        }

        return lines;
    }

    /// <summary>The hook lines written since the last call, then forgets them.</summary>
    public static List<string> Take(MemoryLogSink sink)
    {
        var lines = Read(sink);
        sink.Clear();
        return lines;
    }
}
