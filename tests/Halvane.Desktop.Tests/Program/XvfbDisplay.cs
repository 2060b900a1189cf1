using System.Diagnostics;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// A virtual display of our own for one test class: Xvfb on a free display number, 1280×720,
/// killed when disposed. Missing Xvfb fails the tests with the command that installs it; nothing
/// is skipped silently.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private static int s_attempts;

    private readonly Process _process;

    /// <param name="screen">The screen's size, "WIDTHxHEIGHT".</param>
    public XvfbDisplay(string screen = "1280x720")
    {
        var xvfb = FindOnPath("Xvfb")
            ?? throw new InvalidOperationException("Xvfb is not installed: the window tests need a virtual display. Run ./test.sh, which installs xvfb and Mesa.");

        // Display numbers from a range no desktop session uses, starting at a per-process offset so
        // parallel test runs do not race for the same one. Within the process every attempt takes
        // a number of its own: two fixtures made at once must not both start Xvfb on one number,
        // where the loser's server exits after the winner's socket has appeared and both classes
        // end up on one display, which the first to finish then kills under the other.
        var start = 300 + (Environment.ProcessId % 300);
        for (var attempt = 0; attempt < 40; attempt++)
        {
            var n = start + ((Interlocked.Increment(ref s_attempts) - 1) % 300);
            if (HeldByLiveServer(n))
            {
                continue;
            }

            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 {screen}x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var clock = Stopwatch.StartNew();
            while (!p.HasExited && !(File.Exists(socket) && LockOwner(n) == p.Id) && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(20);
            }

            if (!p.HasExited && File.Exists(socket) && LockOwner(n) == p.Id)
            {
                _process = p;
                Display = $":{n}";
                return;
            }

            if (!p.HasExited)
            {
                p.Kill();
            }

            p.Dispose();
        }

        throw new InvalidOperationException("No free display number for Xvfb was found.");
    }

    // A lock file left by a server that was killed does not hold its number: Xvfb clears such a
    // lock itself when it starts. Test runs that are stopped leave them behind by the hundred.
    private static bool HeldByLiveServer(int n)
    {
        var owner = LockOwner(n);
        if (owner < 0)
        {
            return File.Exists($"/tmp/.X{n}-lock");
        }

        if (owner == 0)
        {
            return false;
        }

        try
        {
            return File.ReadAllText($"/proc/{owner}/comm").Trim() == "Xvfb";
        }
        catch (IOException)
        {
            return false;
        }
    }

    // The process id written in a display's lock file: 0 when there is none, -1 when it cannot be read.
    private static int LockOwner(int n)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : -1;
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
        catch (DirectoryNotFoundException)
        {
            return 0;
        }
        catch (IOException)
        {
            return -1;
        }
        catch (UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>The DISPLAY value of this display.</summary>
    public string Display { get; } = string.Empty;

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process.Dispose();
    }

    internal static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
