using System.Globalization;
using Halvane.Desktop.Hosting;

// The real program with one fault planted: PLACE ("startup", "tick" or "draw") and N, then the
// program's own arguments. The N-th time the run passes PLACE, it throws, as a bug there would.
// The plant goes in through the program's test seam, which nothing outside a test can reach.
if (args.Length < 2 || args[0] is not ("startup" or "tick" or "draw")
    || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var nth) || nth < 1)
{
    Console.Error.WriteLine("usage: Halvane.Desktop.CrashChild startup|tick|draw N [program options]");
    return 64;
}

var place = args[0];
var passes = 0;
CrashReport.FaultProbe = at =>
{
    if (at == place && ++passes == nth)
    {
        throw new InvalidOperationException($"Planted fault: {place} #{nth}");
    }
};

return Halvane.Desktop.Program.Run(args[2..]);
