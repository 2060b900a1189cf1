using System.Globalization;
using Halvane.Engine;
using Halvane.Framework;
using Halvane.Framework.CrashChild;

// Saves the settings store over and over until it is killed (or a time limit passes), printing a
// marker before and after each save. Arguments: the settings file, the number of keys.
if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var keyCount))
{
    Console.Error.WriteLine("usage: Halvane.Framework.CrashChild SETTINGS_FILE KEY_COUNT");
    return 64;
}

var log = new Logger();
log.AddSink(new ConsoleLogSink());
var store = new SettingStore(args[0], log);
var generation = store.GetInt(CrashSettings.GenerationKey, 0);
Console.Out.WriteLine($"{CrashSettings.ReadyMarker} {generation}");
Console.Out.Flush();

// A parent that died without killing us must not leave us writing for ever.
var deadline = Environment.TickCount64 + 20_000;
while (Environment.TickCount64 < deadline)
{
    generation++;
    store.SetInt(CrashSettings.GenerationKey, generation);
    for (var k = 0; k < keyCount; k++)
    {
        store.SetString(CrashSettings.Key(k), CrashSettings.Value(generation, k));
    }

    Console.Out.WriteLine($"{CrashSettings.WritingMarker} {generation}");
    Console.Out.Flush();
    if (!store.Save())
    {
        return 1;
    }

    Console.Out.WriteLine($"{CrashSettings.WrittenMarker} {generation}");
    Console.Out.Flush();
}

return 0;
