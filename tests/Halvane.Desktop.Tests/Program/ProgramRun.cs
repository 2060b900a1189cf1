using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Halvane.Desktop.Tests.Program;

/// <summary>The real program started as its own process, with its output and exit code.</summary>
public sealed partial class ProgramRun : IDisposable
{
    private const int SigTerm = 15;

    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();
    private readonly Lock _gate = new();

    private ProgramRun(Process process) => Process = process;

    public Process Process { get; }

    public string Output
    {
        get
        {
            lock (_gate)
            {
                return _out.ToString();
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (_gate)
            {
                return _err.ToString();
            }
        }
    }

    /// <summary>The user id tests run other-user cases as (nobody).</summary>
    public const int OtherUser = 65534;

    /// <summary>
    /// Starts Halvane.Desktop with the arguments. <paramref name="environment"/> entries with a
    /// null value are removed from the child's environment. With <paramref name="asUser"/> the
    /// program runs as that user and group id (through setpriv, so the caller must be root).
    /// </summary>
    public static ProgramRun Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int? asUser = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Halvane.Desktop.dll");
        if (asUser is not { } uid)
        {
            return StartExecutable("dotnet", [dll, .. args], environment, AppContext.BaseDirectory);
        }

        // The runtime may want a home of its own; root's is closed to other users.
        var asOther = new Dictionary<string, string?> { ["HOME"] = Path.GetTempPath(), ["DOTNET_CLI_HOME"] = Path.GetTempPath() };
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            asOther[key] = value;
        }

        var id = uid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return StartExecutable("setpriv", [$"--reuid={id}", $"--regid={id}", "--clear-groups", "--", "dotnet", dll, .. args], asOther, AppContext.BaseDirectory);
    }

    /// <summary>Starts another program (a player build's, say) the same way, in <paramref name="workingDirectory"/>.</summary>
    public static ProgramRun StartExecutable(string executable, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, string workingDirectory)
    {
        // Through env, with Ctrl+C's signal back at its default: a test run started in the
        // background of a non-interactive shell inherits SIGINT ignored, the runtime keeps an
        // ignored signal ignored, and the program would never hear the Ctrl+C a test sends it.
        var info = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        info.ArgumentList.Add("--default-signal=INT");
        info.ArgumentList.Add(executable);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }

        var p = new Process { StartInfo = info };
        var run = new ProgramRun(p);
        p.OutputDataReceived += (_, e) => run.Append(run._out, e.Data);
        p.ErrorDataReceived += (_, e) => run.Append(run._err, e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return run;
    }

    /// <summary>Runs to the end and answers the exit code; a run that hangs is killed and fails.</summary>
    public static (int ExitCode, string Output, string Errors) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 60, int? asUser = null)
    {
        using var run = Start(args, environment, asUser);
        var code = run.WaitForExit(timeoutSeconds);
        return (code, run.Output, run.Errors);
    }

    public int WaitForExit(int timeoutSeconds)
    {
        if (!Process.WaitForExit(timeoutSeconds * 1000))
        {
            Process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not end within {timeoutSeconds} s.\nOutput:\n{Output}\nErrors:\n{Errors}");
        }

        // Let the asynchronous readers drain the last lines.
        Process.WaitForExit();
        return Process.ExitCode;
    }

    /// <summary>Waits until a line containing <paramref name="fragment"/> has been printed.</summary>
    public bool WaitForOutput(string fragment, TimeSpan timeout) => WaitFor(() => Output, fragment, timeout);

    /// <summary>Waits until a line containing <paramref name="fragment"/> has been printed on the error stream (warnings and errors).</summary>
    public bool WaitForErrors(string fragment, TimeSpan timeout) => WaitFor(() => Errors, fragment, timeout);

    private bool WaitFor(Func<string> stream, string fragment, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (stream().Contains(fragment, StringComparison.Ordinal))
            {
                return true;
            }

            if (Process.HasExited)
            {
                Process.WaitForExit();
                return stream().Contains(fragment, StringComparison.Ordinal);
            }

            Thread.Sleep(20);
        }

        return false;
    }

    /// <summary>
    /// Asks the program to stop as a terminal or a session manager would (SIGTERM): it draws its
    /// last frame (and the screenshot), logs that it stopped and exits; answers the exit code. Tests
    /// end a window run this way once they have seen what they waited for, instead of a frame
    /// budget that a busy machine could spend before the input arrives.
    /// </summary>
    public int Stop(int timeoutSeconds = 30)
    {
        if (!Process.HasExited && Kill(Process.Id, SigTerm) != 0)
        {
            throw new InvalidOperationException($"SIGTERM could not be sent to process {Process.Id}.");
        }

        return WaitForExit(timeoutSeconds);
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit(5000);
        }

        Process.Dispose();
    }

    private void Append(StringBuilder sb, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_gate)
        {
            sb.AppendLine(line);
        }
    }

    /// <summary>Sends a signal (SIGINT 2, SIGTERM 15) without waiting.</summary>
    public void Signal(int signal)
    {
        if (!Process.HasExited && Kill(Process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"Signal {signal} could not be sent to process {Process.Id}.");
        }
    }

    /// <summary>Whether the tests run as root, which the other-user cases need.</summary>
    public static bool IsRoot => GetEffectiveUser() == 0;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUser();
}
