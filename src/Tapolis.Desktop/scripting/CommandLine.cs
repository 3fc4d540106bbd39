/*
 * Turns the argument list into a DesktopOptions record, or into one message saying what is wrong
 * with it. Parse starts from an empty record and walks the arguments once: a recognised option
 * replaces the record with a changed copy, and the first error ends the walk. Checks that span
 * several options run after the walk, because options may come in any order. Parse neither prints
 * nor exits; that is left to its caller. A new option takes a property, a case in the switch and a
 * line in HelpText, and the compiler does not check that the three agree.
 */
using System.Globalization;

namespace Tapolis.Desktop.Scripting;

/// <summary>What the player (or a test) asked for on the command line.</summary>
internal sealed record DesktopOptions
{
    public bool Help { get; init; }
    public bool Version { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// Null when --culture was not given; Parse refuses an unknown name instead of leaving null
    /// here.
    /// </summary>
    public CultureInfo? Culture { get; init; }
    /// <summary>
    /// Parse sets both sides in one step, so they are either both null or both from 1 to
    /// MaxWindowSide.
    /// </summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>
    /// At least 1 when set; null when no frame count was asked for.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DumpScene { get; init; }
    public string? ContrastReport { get; init; }
    /// <summary>Each frame drawn in part is compared with a whole redraw, and any difference logged.</summary>
    public bool CheckPartial { get; init; }
    public string? Script { get; init; }
    public bool ListBackups { get; init; }
    public string? RestoreBackup { get; init; }
    public string? ExportSave { get; init; }
    public string? ImportSave { get; init; }

    /// <summary>The online server for this run, already checked; null plays as the settings and Options say.</summary>
    public string? Server { get; init; }
}

/// <summary>The outcome of parsing: options, or a message saying what was wrong.</summary>
internal sealed record CommandLineResult(DesktopOptions? Options, string? Error)
{
    /// <summary>
    /// Parse fills exactly one of the two, so Options is not null when this is true.
    /// </summary>
    public bool Ok => Error is null;
}

internal static class CommandLine
{
    /// <summary>The exit code for a bad option or a bad script line.</summary>
    public const int UsageExitCode = 2;

    /// <summary>
    /// Inclusive limit for each side: 16384x1 is accepted and 16385x1 is not.
    /// </summary>
    private const int MaxWindowSide = 16384;

    /// <summary>
    /// The indentation before the closing quotes is cut from every line of this raw string, so a
    /// line indented less than that does not compile. The exit codes listed here are plain text: a
    /// changed constant such as UsageExitCode has to be changed here by hand.
    /// </summary>
    public const string HelpText = """
        Usage: tapolis [options]

          --help                 list the options
          --version              print the game's version
          --data-dir DIR         the data folder (saves, log); default: the user's data folder
          --culture NAME         the culture for numbers and dates, for example de-DE
          --window WxH           the window's size in pixels, for example 1280x720
          --fullscreen           start in full screen
          --frames N             run N frames, then quit as a player would
          --screenshot PATH      save the last frame as PNG
          --dump-scene PATH      at exit, write the scene as JSON
          --contrast-report PATH with each screenshot, write every text's contrast against what is behind it
          --script PATH          feed scripted input from a file
          --check-partial        compare every frame drawn in part with a whole redraw, and log differences
          --list-backups         list the rolling backups of the save, with their times and dollars
          --restore-backup NAME  make that backup the save (the current file is kept aside first);
                                 refused while the game runs on that folder
          --export-save PATH     write the save to a file that another computer can import
          --import-save PATH     check a save file, show what it holds and, once confirmed, make it the save
                                 (the replaced one is kept as the backup before-import.json)
          --server URL           play online with this server for this run (https://, or http:// on this computer)

        Where things live:
          the save               prefs.json in the data folder: $XDG_DATA_HOME/tapolis, else
                                 ~/.local/share/tapolis (%APPDATA%\Tapolis on Windows), or --data-dir
          its backups            backups/ in the data folder
          the log                tapolis.log (rotated at 1 MiB, 3 old files kept) in the state folder:
                                 $XDG_STATE_HOME/tapolis, else ~/.local/state/tapolis (%LOCALAPPDATA%\Tapolis
                                 on Windows); with --data-dir, in that folder
          emergency saves        the state folder, when the save itself cannot be written at quit
          the settings           tapolis.settings.json beside the executable, only read by the game

        Exit codes: 0 saved and stopped, 1 fatal error (progress saved), 2 bad option, 3 the game already
        runs on that data folder, 4 the save failed but an emergency copy was written, 5 nothing could be
        saved, 6 stopped by a second quit signal during the save.
        """;

    /// <summary>
    /// An option given twice keeps its last value: --frames 5 --frames 9 runs 9. --help and
    /// --version do not end the walk, so a bad option after them still makes the whole result an
    /// error.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            // Only the first equals sign splits, so a value may hold more of them:
            // --script=a=b.txt gives the option --script and the value a=b.txt.
            var eq = arg.IndexOf('=');
            // Requiring a position above 2 means at least one letter stands between the dashes and
            // the sign. An argument such as --=5 therefore stays whole and ends up as an unknown
            // option. Short options are not split either, so -h=1 is unknown too.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Declared inside the loop, so each argument starts without an error. The local
            // functions below report through it instead of returning early, and the check after
            // the switch acts on it.
            string? error = null;
            // Gets the current option's value, from behind the equals sign or else from the next
            // argument. In the second case it moves i forward, so that the loop does not read the
            // value as an option; it must therefore be called once per option at most. After a
            // failure it returns a placeholder, so callers have to look at error before they judge
            // the value.
            string Value()
            {
                if (inlineValue is not null) return inlineValue;
                // A next argument that starts with two dashes counts as an option, so --frames
                // --fullscreen reports a missing value. One dash is let through: --frames -5 takes
                // -5 and fails later as a bad count. A value that does begin with two dashes can
                // only be given after an equals sign.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                error = $"option {arg} needs a value";
                return "";
            }

            void NoValue()
            {
                // An empty value after the sign is not null, so --fullscreen= is refused as well.
                if (inlineValue is not null) error = $"option {arg} takes no value";
            }

            switch (arg)
            {
                case "--help":
                case "-h":
                    NoValue();
                    o = o with { Help = true };
                    break;
                case "--version":
                    NoValue();
                    o = o with { Version = true };
                    break;
                case "--data-dir":
                {
                    var v = Value();
                    if (error is null && v.Trim().Length == 0) error = "option --data-dir needs a folder";
                    // This also runs when the value was refused; that does no harm, since an error
                    // makes Parse drop the record.
                    o = o with { DataDir = v };
                    break;
                }
                case "--culture":
                {
                    var v = Value();
                    if (error is null)
                    {
                        var culture = ParseCulture(v);
                        if (culture is null) error = $"unknown culture '{v}' for --culture (for example: en-US, de-DE, fr-FR)";
                        o = o with { Culture = culture };
                    }
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    if (error is null)
                    {
                        if (TryParseSize(v, out var w, out var h)) o = o with { WindowWidth = w, WindowHeight = h };
                        else error = $"bad size '{v}' for --window: expected WxH with each side from 1 to {MaxWindowSide}, for example 1280x720";
                    }
                    break;
                }
                case "--fullscreen":
                    NoValue();
                    o = o with { Fullscreen = true };
                    break;
                case "--frames":
                {
                    var v = Value();
                    if (error is null)
                    {
                        // NumberStyles.None allows digits only, so signs, spaces and separators
                        // fail, as does a number too large for an int.
                        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1) o = o with { Frames = n };
                        else error = $"bad frame count '{v}' for --frames: expected a whole number of at least 1";
                    }
                    break;
                }
                case "--screenshot":
                    // Arguments are evaluated from left to right: Value runs first and may set
                    // error, and PathValue then sees that error through the ref.
                    o = o with { Screenshot = PathValue(Value(), arg, ref error) };
                    break;
                case "--dump-scene":
                    o = o with { DumpScene = PathValue(Value(), arg, ref error) };
                    break;
                case "--contrast-report":
                    o = o with { ContrastReport = PathValue(Value(), arg, ref error) };
                    break;
                case "--check-partial":
                    NoValue();
                    o = o with { CheckPartial = true };
                    break;
                case "--script":
                    o = o with { Script = PathValue(Value(), arg, ref error) };
                    break;
                case "--list-backups":
                    NoValue();
                    o = o with { ListBackups = true };
                    break;
                case "--restore-backup":
                {
                    var v = Value();
                    if (error is null && v.Trim().Length == 0) error = "option --restore-backup needs a backup name";
                    o = o with { RestoreBackup = v };
                    break;
                }
                case "--export-save":
                    o = o with { ExportSave = PathValue(Value(), arg, ref error) };
                    break;
                case "--import-save":
                    o = o with { ImportSave = PathValue(Value(), arg, ref error) };
                    break;
                case "--server":
                {
                    var v = Value();
                    if (error is null)
                    {
                        // A null result comes with the reason in problem. On success the parsed
                        // address is stored in its own text form, not the text as typed.
                        var server = Tapolis.Game.Services.Online.OnlineAddress.Parse(v, out var problem);
                        if (server is null) error = $"bad address '{v}' for --server: {problem}";
                        o = o with { Server = server?.ToString() };
                    }
                    break;
                }
                default:
                    // Here arg has already lost any value after an equals sign, so --foo=1 is
                    // reported as unknown option --foo. Text without a leading dash gets the other
                    // message, because no option claimed it as its value.
                    error = arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument '{arg}'";
                    break;
            }

            // Leaving at the first error keeps a later argument from hiding it.
            if (error is not null) return new CommandLineResult(null, error);
        }

        // Tested before the general count below, which would also catch this pair but with a less
        // exact message.
        if (o.ListBackups && o.RestoreBackup is not null)
            return new CommandLineResult(null, "--list-backups and --restore-backup cannot be used together");
        // Each of these commands is handled instead of starting the game, so at most one can be
        // meant. For example, --export-save a --import-save b counts 2 and is refused, while
        // --list-backups alone counts 1 and passes.
        var saveCommands = new[] { o.ListBackups, o.RestoreBackup is not null, o.ExportSave is not null, o.ImportSave is not null }.Count(b => b);
        if (saveCommands > 1)
            return new CommandLineResult(null, "only one of --list-backups, --restore-backup, --export-save and --import-save can be used at a time");
        return new CommandLineResult(o, null);
    }

    /// <summary>
    /// Passes a usable path through unchanged, surrounding spaces included, and returns null for a
    /// blank one. An error that is already set is kept, so that a missing value is reported as such
    /// and not as a blank path.
    /// </summary>
    private static string? PathValue(string value, string option, ref string? error)
    {
        if (error is not null) return null;
        if (value.Trim().Length == 0)
        {
            error = $"option {option} needs a path";
            return null;
        }
        return value;
    }

    /// <summary>
    /// Accepts two whole numbers joined by one x of either case: 1280x720 gives 1280 and 720, while
    /// 1280x and 1x2x3 fail. Use the out values only when the result is true, since 1280xabc fails
    /// with width already set to 1280.
    /// </summary>
    internal static bool TryParseSize(string text, out int width, out int height)
    {
        // The out parameters need values here because the chain below stops at its first false
        // test, possibly before either number is parsed.
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= MaxWindowSide
            && height is >= 1 and <= MaxWindowSide;
    }

    /// <summary>A culture the system knows by that name; made-up names are refused rather than faked.</summary>
    internal static CultureInfo? ParseCulture(string name)
    {
        // .NET takes an empty name for the invariant culture, so without this test a blank value
        // would be accepted.
        if (name.Trim().Length == 0) return null;
        try
        {
            // Without predefinedOnly the system may build a culture for a well-formed name it does
            // not know, and a typo would pass.
            return CultureInfo.GetCultureInfo(name, predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }
}
