using System.Globalization;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.StoreCrashChild;

/// <summary>
/// Opens the real file store on the folder it is given, prints "loaded G" with the generation it
/// loaded, with --warm saves one generation first (so that kills also land in a warmed-up loop, not
/// only in the first, slow save), prints "ready", then saves generation after generation until it is killed. Every key of a generation
/// holds the same number, so a torn or mixed file shows at once. The clock moves seven minutes per
/// generation, so that backup slots fall due all the time and are written while the kills land.
/// </summary>
public static class Program
{
    public static readonly DateTime Start = new(2026, 12, 23, 10, 0, 0);
    public static readonly TimeSpan Step = TimeSpan.FromMinutes(7);

    public static int Main(string[] args)
    {
        if (args.Length is not (1 or 2) || (args.Length == 2 && args[1] != "--warm"))
        {
            Console.Error.WriteLine("usage: Tapolis.StoreCrashChild DATA_DIR [--warm]");
            return 2;
        }

        var log = new Log();
        log.AddSink(line => Console.Out.WriteLine("log: " + line));
        var clock = new ManualWallClock(Start);
        var store = new FilePreferenceStore(args[0], log, clock);
        var gen = store.GetInt("gen", 0);
        clock.Now = Start + gen * Step;
        Console.Out.WriteLine("loaded " + gen.ToString(CultureInfo.InvariantCulture));
        if (args.Length == 2)
        {
            gen++;
            clock.Now = Start + gen * Step;
            Write(store, gen);
            store.Flush();
        }
        Console.Out.WriteLine("ready");
        Console.Out.Flush();

        while (true)
        {
            gen++;
            clock.Now = Start + gen * Step;
            Write(store, gen);
            if (!store.Flush()) Console.Out.WriteLine("flush failed");
        }
    }

    private static void Write(FilePreferenceStore store, int gen)
    {
        var text = gen.ToString(CultureInfo.InvariantCulture);
        store.SetString("Last_Login", text);
        foreach (var key in StoreValueCheck.DoubleKeys) store.SetString(key, text);
        for (var n = 1; n <= 27; n++) store.SetString($"upgrade{n}.id", $"Caption {n}\nCost: 5.00e5\nGeneration: {text}");
        store.SetInt("xyz", gen);
        store.SetFloat("musicVolume", gen);
        store.SetFloat("musicVolume2", gen);
        store.SetInt("gen", gen);
    }
}
