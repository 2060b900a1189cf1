/*
 * Starts the complete game without a window and gives tests the handles to steer it. The
 * constructor builds the host, attaches a scripted native activity, applies optional settings and
 * hooks, and only then starts the game; tests then step frames through the StepUntil helpers. The
 * activity logs calls from the game to the native side and answers or throws according to its
 * collections, which a test may change at any time.
 */
using Halvane.Engine.Platform;
using Halvane.Framework.Hosting;
using Halvane.Framework.Setting;

namespace Halvane.Game.Tests.Procedure;

/// <summary>A headless game on the shipped content, with a scriptable native host.</summary>
internal sealed class StartupRig : IDisposable
{
    public StartupRig(
        bool editorResourceMode = true,
        Action<GameHost>? beforeStart = null,
        Action<SettingStore>? settings = null,
        string? contentRoot = null,
        Func<GameHostOptions, GameHostOptions>? options = null)
    {
        // Console and file logs are off; the options callback runs last and can replace any of
        // these values.
        var hostOptions = new GameHostOptions { ConsoleLog = false, FileLog = false, EditorResourceMode = editorResourceMode, ContentRoot = contentRoot };
        Headless = new HeadlessHost(options is null ? hostOptions : options(hostOptions));
        // Attached before the start, so that native calls made during start-up are recorded too.
        Host.World.Native.CurrentActivity = Activity;
        if (settings is not null)
        {
            settings(Host.Setting);
            // Saved before the game starts, so the values are also on disk, as if left by an
            // earlier launch.
            Host.Setting.Save();
        }

        beforeStart?.Invoke(Host);
        GameApp.StartOn(Host);
    }

    public HeadlessHost Headless { get; }

    public GameHost Host => Headless.Host;

    public ScriptedActivity Activity { get; } = new();

    public void StepUntilProcedure<T>(int maxFrames = 900)
        where T : Halvane.ProcedureBase =>
        Headless.StepUntil(() => Host.Procedure.CurrentProcedure is T, maxFrames, typeof(T).Name);

    public void StepUntilMenuOpen() => Headless.StepUntil(() => Host.UI.GetUIForm(UIFormId.MenuForm) is not null, 900, "the main menu is open");

    public void Dispose() => Headless.Dispose();

    /// <summary>A fresh temporary content root holding a copy of the shipped "Assets" tree; the caller deletes it.</summary>
    public static string CopyShippedContent()
    {
        var target = Path.Combine(Path.GetTempPath(), "halvane-content-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(AppContext.BaseDirectory, "Assets");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // The path is taken relative to the folder above Assets, so the copy keeps that level:
            // target/Assets/GameMain and so on.
            var to = Path.Combine(target, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        return target;
    }
}

/// <summary>A native host that records every call and answers or fails as a test scripts it.</summary>
internal sealed class ScriptedActivity : IHostActivity
{
    public List<(string Method, object?[] Args)> Calls { get; } = [];

    public Dictionary<string, object?> Answers { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Missing { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Exception> Failures { get; } = new(StringComparer.Ordinal);

    public object? Call(string method, object?[] args)
    {
        // Recorded before any exception, so CountOf includes calls that failed.
        Calls.Add((method, args));
        // Missing wins over Failures when a method is in both.
        if (Missing.Contains(method))
        {
            throw new MissingMethodException(method);
        }

        if (Failures.TryGetValue(method, out var failure))
        {
            throw failure;
        }

        // A method without a scripted answer returns null.
        return Answers.GetValueOrDefault(method);
    }

    public int CountOf(string method) => Calls.Count(c => c.Method == method);
}
