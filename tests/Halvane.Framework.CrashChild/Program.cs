using System.Globalization;
using Halvane.Engine.Core;
using Halvane.Framework.CrashChild;
using Halvane.Framework.Setting;

// Saves the settings store over and over until it is killed (or a time limit passes), printing a
// marker before and after each save. Arguments: the settings file, the number of keys, and the
// way each generation is saved: "save" (all keys set, then one save) or "press" (the keys set and
// saved one by one inside one deferred-save scope, as a press that changes several settings does).
if (args.Length is < 2 or > 3
    || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var keyCount)
    || (args.Length == 3 && args[2] is not (CrashSettings.SaveMode or CrashSettings.PressMode)))
{
    Console.Error.WriteLine("usage: Halvane.Framework.CrashChild SETTINGS_FILE KEY_COUNT [save|press]");
    return 64;
}

var press = args.Length == 3 && args[2] == CrashSettings.PressMode;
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
    Console.Out.WriteLine($"{CrashSettings.WritingMarker} {generation}");
    Console.Out.Flush();
    bool saved;
    if (press)
    {
        using (store.DeferSaves())
        {
            store.SetInt(CrashSettings.GenerationKey, generation);
            store.Save();
            for (var k = 0; k < keyCount; k++)
            {
                store.SetString(CrashSettings.Key(k), CrashSettings.Value(generation, k));
                store.Save();

                // Long enough between two keys of one press that kills land there.
                Console.Out.WriteLine($"{CrashSettings.KeyMarker} {generation}");
                Console.Out.Flush();
                Thread.Sleep(2);
            }
        }

        saved = !store.IsSavePending;
    }
    else
    {
        store.SetInt(CrashSettings.GenerationKey, generation);
        for (var k = 0; k < keyCount; k++)
        {
            store.SetString(CrashSettings.Key(k), CrashSettings.Value(generation, k));
        }

        saved = store.Save();
    }

    if (!saved)
    {
        return 1;
    }

    Console.Out.WriteLine($"{CrashSettings.WrittenMarker} {generation}");
    Console.Out.Flush();
}

return 0;
