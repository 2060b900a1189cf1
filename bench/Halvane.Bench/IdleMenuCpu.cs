using System.Diagnostics;
using System.Globalization;
using Halvane.Desktop.Hosting;
using Halvane.Desktop.Options;

namespace Halvane.Bench;

/// <summary>
/// The CPU time a still menu costs per second of wall time in the real window, without and with
/// the frame cap, with 4× multisampling (quality levels 3 to 5, the default) and without (0 to 2):
/// the shipped game and content, started as the program starts them, left alone on its menu. Each configuration runs in a process of its own, so the figure is that process's CPU
/// time over all its threads (the software renderer draws on several) and one window's driver
/// state cannot leak into the other.
/// <para>
/// This is not a BenchmarkDotNet benchmark: BenchmarkDotNet times an operation on the wall clock,
/// and a capped frame takes a frame period of wall time whatever it costs. What the cap changes is
/// the CPU burnt per second, which only the process's own counters show. "Uncapped" is the window
/// as it was before the cap: vsync asked for, which a software renderer or a virtual display
/// ignores.
/// </para>
/// <code>
/// xvfb-run -a -s "-screen 0 1280x720x24" env LIBGL_ALWAYS_SOFTWARE=1 \
///   dotnet run -c Release --project bench/Halvane.Bench -- --idle-menu-cpu 10
/// </code>
/// </summary>
internal static class IdleMenuCpu
{
    public const string Command = "--idle-menu-cpu";

    private const string ChildCommand = "--idle-menu-cpu-child";

    // Marks the child's result among the game's own log lines on the console.
    private const string ResultPrefix = "result: ";

    /// <summary>Answers whether <paramref name="args"/> asked for this measurement, and runs it if so.</summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length >= 1 && args[0] == Command)
        {
            var seconds = args.Length >= 2 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
            exitCode = RunBoth(seconds);
            return true;
        }

        if (args.Length >= 3 && args[0] == ChildCommand)
        {
            var paced = args[1].StartsWith("paced", StringComparison.Ordinal);
            exitCode = Measure(capped: paced || args[1].StartsWith("capped", StringComparison.Ordinal), paced, multisampling: args[1].EndsWith("msaa", StringComparison.Ordinal), double.Parse(args[2], CultureInfo.InvariantCulture));
            return true;
        }

        return false;
    }

    private static int RunBoth(double seconds)
    {
        Console.WriteLine($"Still menu in the window, {seconds:0} s measured after the menu opened and settled:");
        Console.WriteLine();
        Console.WriteLine("| Window | Multisampling | Frames per second | CPU time per second |");
        Console.WriteLine("|---|---|---:|---:|");
        foreach (var mode in new[] { "uncapped-msaa", "capped-msaa", "paced-msaa", "uncapped", "capped", "paced" })
        {
            var info = new ProcessStartInfo(Environment.ProcessPath!)
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };

            // Under `dotnet run` the process is the app host; under `dotnet Halvane.Bench.dll` it
            // is dotnet itself, which needs the assembly again.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            {
                info.ArgumentList.Add(typeof(IdleMenuCpu).Assembly.Location);
            }

            info.ArgumentList.Add(ChildCommand);
            info.ArgumentList.Add(mode);
            info.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
            using var child = Process.Start(info)!;
            var result = child.StandardOutput.ReadToEnd().Split('\n').LastOrDefault(l => l.StartsWith(ResultPrefix, StringComparison.Ordinal))?[ResultPrefix.Length..].Trim() ?? "no result";
            child.WaitForExit();
            if (child.ExitCode != 0)
            {
                Console.Error.WriteLine($"The {mode} run failed ({child.ExitCode}): {result}");
                return child.ExitCode;
            }

            Console.WriteLine(result);
        }

        return 0;
    }

    private static int Measure(bool capped, bool paced, bool multisampling, double seconds)
    {
        var data = Path.Combine(Path.GetTempPath(), "halvane-idle-cpu-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var window = new DesktopWindow(vsync: true, multisampling: multisampling, frameCap: capped);
            var options = new DesktopOptions { DataDir = data, Seed = 1 };
            using var host = GameBootstrap.Start(GameBootstrap.ToHostOptions(options, soundBackend: null), out var nativeHost);
            using var frame = new DesktopFrame(host, nativeHost);
            if (paced)
            {
                frame.DrawPacing = new WindowPacing(new ScreenActivity(host));
            }

            // Each frame's real time from a clock of its own, as the program's loop measures it:
            // a frame the pacing skips never reaches the window library's frame timer.
            var clock = Stopwatch.StartNew();
            var last = TimeSpan.Zero;
            float RealSeconds()
            {
                var now = clock.Elapsed;
                var seconds = (float)(now - last).TotalSeconds;
                last = now;
                return seconds;
            }

            // Until the menu is open and its fade-in and the ads call are long over.
            var settle = Stopwatch.StartNew();
            while (!(host.UI.UIFormCount > 0 && settle.Elapsed > TimeSpan.FromSeconds(3)))
            {
                if (settle.Elapsed > TimeSpan.FromSeconds(60))
                {
                    Console.WriteLine(ResultPrefix + "the menu never opened");
                    return 1;
                }

                frame.Run(RealSeconds());
                window.WaitForNextFrame();
            }

            var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpuBefore = process.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            var frames = 0;
            while (wall.Elapsed.TotalSeconds < seconds)
            {
                frame.Run(RealSeconds());
                window.WaitForNextFrame();
                frames += frame.LastFrameDrawn ? 1 : 0;
            }

            process.Refresh();
            var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
            var elapsed = wall.Elapsed.TotalSeconds;
            var name = paced ? $"paced: still screens at {FramePacer.StillFrameRate:0} fps" : capped ? $"capped at {window.FrameRate} fps" : "uncapped";
            Console.WriteLine(ResultPrefix + string.Create(CultureInfo.InvariantCulture, $"| {name} | {(multisampling ? "4×" : "off")} | {frames / elapsed:0} | {cpu / elapsed:0.00} s |"));
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }
}
