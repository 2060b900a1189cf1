using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Halvane.Bench;

/// <summary>
/// Start-up to the interactive menu, cold, each start a process of its own, the shipped program
/// on the manifest-checked road a player takes: headless, in the window, and from
/// <c>dotnet run --project src/Halvane.Desktop</c> exactly as README gives it (its Debug build;
/// once built, that is the SDK's up-to-date check and launch on top); against a bare Raylib-cs program that opens the same window (same size, title
/// and flags) and loads the same font file with the same codepoints at the same size, then draws
/// one frame. Every figure is the wall time from starting the process to the line that says it is
/// ready: for the game the menu's open (its interstitial call, which the menu makes as it opens),
/// for the bare program its own line after its first frame. The median of the starts is reported.
/// <para>
/// Not a BenchmarkDotNet class: BenchmarkDotNet measures inside one warm process, and a cold
/// start is a whole process.
/// </para>
/// <code>
/// dotnet build -c Release bench/Halvane.Bench &amp;&amp; dotnet build -c Release src/Halvane.Desktop
/// xvfb-run -a -s "-screen 0 1280x720x24" env LIBGL_ALWAYS_SOFTWARE=1 \
///   dotnet run -c Release --no-build --project bench/Halvane.Bench -- --startup 7
/// </code>
/// </summary>
internal static class StartupTime
{
    public const string Command = "--startup";

    /// <summary>The player build against the bare program compiled the same way, both to their first drawn frame.</summary>
    public const string AotCommand = "--startup-compiled";

    private const string BareCommand = "--startup-bare";
    private const string FirstFormFrameMarker = "First frame with a form drawn";
    private const string ReadyLine = "bare: ready";
    private const string MenuOpenMarker = "ShowInterstitialAd()";

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length >= 1 && args[0] == BareCommand)
        {
            exitCode = Bare();
            return true;
        }

        if (args.Length >= 1 && args[0] == AotCommand)
        {
            if (args.Length != 4)
            {
                Console.Error.WriteLine($"usage: {AotCommand} N PLAYER_BUILD_PROGRAM BARE_PROGRAM");
                exitCode = 64;
                return true;
            }

            exitCode = RunCompiled(int.Parse(args[1], CultureInfo.InvariantCulture), Path.GetFullPath(args[2]), Path.GetFullPath(args[3]));
            return true;
        }

        if (args.Length >= 1 && args[0] == Command)
        {
            var starts = args.Length >= 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;
            exitCode = RunAll(starts);
            return true;
        }

        return false;
    }

    private static int RunAll(int starts)
    {
        var repo = FindRepo();
        var desktop = Path.Combine(repo, "src", "Halvane.Desktop", "bin", "Release", "net10.0", "Halvane.Desktop.dll");
        if (!File.Exists(desktop))
        {
            Console.Error.WriteLine($"Build the program first: dotnet build -c Release src/Halvane.Desktop ({desktop} is missing).");
            return 1;
        }

        var bench = typeof(StartupTime).Assembly.Location;
        var rows = new (string Name, Func<string, ProcessStartInfo> Start, string Marker)[]
        {
            ("game, headless", data => Dotnet(desktop, "--headless", "--frames", "100000", "--data-dir", data), MenuOpenMarker),
            ("game, window", data => Dotnet(desktop, "--data-dir", data), MenuOpenMarker),
            ("bare Raylib-cs, window", _ => Dotnet(bench, BareCommand), ReadyLine),
            ("`dotnet run`, headless", data => DotnetRun(repo, "--headless", "--frames", "100000", "--data-dir", data), MenuOpenMarker),
            ("`dotnet run`, window", data => DotnetRun(repo, "--data-dir", data), MenuOpenMarker),
        };

        var medians = new Dictionary<string, double>(StringComparer.Ordinal);
        Console.WriteLine($"Start-up to the interactive menu, median of {starts} cold starts each:");
        Console.WriteLine();
        Console.WriteLine("| Start | Median | Fastest | Slowest |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (var (name, start, marker) in rows)
        {
            var times = new List<double>();
            for (var i = 0; i < starts; i++)
            {
                var data = Path.Combine(Path.GetTempPath(), "halvane-startup-" + Guid.NewGuid().ToString("N"));
                try
                {
                    times.Add(TimeToLine(start(data), marker));
                }
                finally
                {
                    TryDelete(data);
                }
            }

            times.Sort();
            medians[name] = times[times.Count / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {medians[name]:0} ms | {times[0]:0} ms | {times[^1]:0} ms |"));
        }

        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Ratio, game in the window over the bare program: {medians["game, window"] / medians["bare Raylib-cs, window"]:0.00}"));
        return 0;
    }

    /// <summary>
    /// The player build (<c>tools/publish.sh</c>) against <c>bench/Halvane.BareStart</c> published
    /// the same way, started in turn, each to its first drawn frame: for the game the frame that
    /// first shows a form (the menu), for the bare program its one frame. The menu's open line,
    /// which comes before the game's frame, is timed too.
    /// </summary>
    private static int RunCompiled(int starts, string game, string bare)
    {
        var font = Path.Combine(Path.GetDirectoryName(game)!, "Assets", "GameMain", "Fonts", "HalvaneSans.ttf");
        if (!File.Exists(game) || !File.Exists(bare) || !File.Exists(font))
        {
            Console.Error.WriteLine($"Publish both first: {game}, {bare} and {font} must exist.");
            return 1;
        }

        var toFrame = new List<double>();
        var toOpen = new List<double>();
        var bareTimes = new List<double>();
        for (var i = 0; i < starts; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "halvane-startup-" + Guid.NewGuid().ToString("N"));
            try
            {
                var info = new ProcessStartInfo(game) { WorkingDirectory = Path.GetTempPath() };
                foreach (var a in (string[])["--data-dir", data])
                {
                    info.ArgumentList.Add(a);
                }

                var times = TimeToLines(info, [MenuOpenMarker, FirstFormFrameMarker]);
                toOpen.Add(times[0]);
                toFrame.Add(times[1]);
            }
            finally
            {
                TryDelete(data);
            }

            var bareInfo = new ProcessStartInfo(bare) { WorkingDirectory = Path.GetTempPath() };
            bareInfo.ArgumentList.Add(font);
            bareTimes.Add(TimeToLines(bareInfo, [ReadyLine])[0]);
        }

        Console.WriteLine($"Start-up of the compiled programs, {starts} cold starts each, taken in turn:");
        Console.WriteLine();
        Console.WriteLine("| Start | Median | Fastest | Slowest |");
        Console.WriteLine("|---|---:|---:|---:|");
        Row("player build, to the menu's open line", toOpen);
        Row("player build, to the menu's first drawn frame", toFrame);
        Row("bare Raylib-cs, to its first drawn frame", bareTimes);
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Ratio, first drawn frame, player build over the bare program: {Median(toFrame) / Median(bareTimes):0.00}"));
        return 0;

        static void Row(string name, List<double> times)
        {
            var sorted = times.Order().ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {Median(times):0} ms | {sorted[0]:0} ms | {sorted[^1]:0} ms |"));
        }

        static double Median(List<double> times) => times.Order().ElementAt(times.Count / 2);
    }

    /// <summary>Starts the process and answers the milliseconds until it prints each of <paramref name="markers"/>, in order; then ends it.</summary>
    private static double[] TimeToLines(ProcessStartInfo info, string[] markers)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        var seen = new double[markers.Length];
        var next = 0;
        var all = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            var at = clock.Elapsed.TotalMilliseconds;
            while (next < markers.Length && e.Data?.Contains(markers[next], StringComparison.Ordinal) == true)
            {
                seen[next++] = at;
            }

            if (next == markers.Length)
            {
                all.TrySetResult();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var done = all.Task.Wait(TimeSpan.FromSeconds(120));
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It had ended already.
        }

        process.WaitForExit();
        return done ? seen : throw new InvalidOperationException($"{info.FileName} never printed \"{markers[next]}\".");
    }

    /// <summary>Starts the process and answers the milliseconds until it prints a line holding <paramref name="marker"/>; then ends it.</summary>
    private static double TimeToLine(ProcessStartInfo info, string marker)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        var ready = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(marker, StringComparison.Ordinal) == true)
            {
                ready.TrySetResult(clock.Elapsed.TotalMilliseconds);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var done = ready.Task.Wait(TimeSpan.FromSeconds(120));
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It had ended already.
        }

        process.WaitForExit();
        return done ? ready.Task.Result : throw new InvalidOperationException($"{info.FileName} {string.Join(' ', info.ArgumentList)} never printed \"{marker}\".");
    }

    /// <summary>The reference: the same window and the same font, one frame drawn with it.</summary>
    private static unsafe int Bare()
    {
        var ttf = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "Fonts", "HalvaneSans.ttf"));
        if (!Halvane.Engine.Fonts.TrueTypeFont.TryRead(ttf, out var file, out var error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        int[] codepoints = [.. file!.CodePoints];
        var size = codepoints.Length <= 2500 ? 64 : 44;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Halvane Rescue");
        Font font;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        fixed (byte* ext = ".ttf\0"u8)
        {
            font = Raylib.LoadFontFromMemory((sbyte*)ext, data, ttf.Length, size, cps, codepoints.Length);
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.DrawTextEx(font, "Halvane Rescue", new System.Numerics.Vector2(40, 40), 48, 1, Color.White);
        Raylib.EndDrawing();
        Console.WriteLine(ReadyLine);
        Console.Out.Flush();
        Thread.Sleep(TimeSpan.FromSeconds(30));
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return 0;
    }

    private static ProcessStartInfo Dotnet(string assembly, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet");
        info.ArgumentList.Add(assembly);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    private static ProcessStartInfo DotnetRun(string repo, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = repo };
        foreach (var a in (string[])["run", "--project", "src/Halvane.Desktop", "--", .. args])
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Halvane.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"No Halvane.sln above {AppContext.BaseDirectory}.");
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
