/*
 * Reads a text of input commands, one to a line, into a list that is checked in two steps. Load
 * reads the file, Parse walks its lines, and ParseLine turns each line that is neither blank nor a
 * comment into a ScriptCommand. The first bad line ends the work with a ScriptException naming
 * source and line. Validate is the second step: it needs a built scene, because parsing cannot
 * know which buttons and sliders exist.
 */
using System.Globalization;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Scripting;

internal enum ScriptVerb
{
    Press,
    Click,
    Slider,
    WaitFrames,
    WaitSeconds,
    Pause,
    Resume,
    Screenshot,
    Quit,
    Type,
    Wheel,
}

/// <summary>One line of a script. Which fields are used depends on the verb.</summary>
internal sealed record ScriptCommand(int Line, ScriptVerb Verb, string? Name = null, float X = 0, float Y = 0, float Value = 0, int Frames = 0, double Seconds = 0);

internal sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// A script of scripted input. The whole script is checked before the window opens, so a typo is a clear
/// message with its line number rather than a run that silently does something else.
/// </summary>
internal sealed class Script
{
    /// <summary>
    /// Private so that a Script is made only by Parse, after every command has passed ParseLine.
    /// </summary>
    private Script(IReadOnlyList<ScriptCommand> commands, string source)
    {
        Commands = commands;
        Source = source;
    }

    public IReadOnlyList<ScriptCommand> Commands { get; }
    public string Source { get; }

    public static Script Load(string path)
    {
        string text;
        try
        {
            // Read failures become ScriptException, so a caller can treat an unreadable file and a
            // bad line alike.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ScriptException($"cannot read script {path}: {e.Message}");
        }
        return Parse(text, path);
    }

    public static Script Parse(string text, string source = "script")
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Trimming also removes the carriage return that Windows line ends leave after the
            // split, and it allows indented lines.
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Skipped lines still count: after one comment line, the first command has number 2,
            // as an editor shows it.
            commands.Add(ParseLine(line, i + 1, source));
        }
        return new Script(commands, source);
    }

    private static ScriptCommand ParseLine(string line, int number, string source)
    {
        // The verb ends at the first space or tab and is matched by exact case. The rest is kept
        // twice: whole, for names, paths and text that may hold spaces, and cut into words, for
        // numbers.
        var space = line.IndexOfAny([' ', '\t']);
        var verb = space < 0 ? line : line[..space];
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        var words = rest.Length == 0 ? [] : rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

        // Builds the exception but leaves the throw to the caller, so the compiler knows that the
        // path ends there and that the parsed numbers are set afterwards.
        ScriptException Bad(string why) => new($"{source}:{number}: {why}: '{line}'");

        switch (verb)
        {
            case "press":
                if (rest.Length == 0) throw Bad("press needs a button name");
                return new ScriptCommand(number, ScriptVerb.Press, Name: rest);
            case "click":
                if (words.Length != 2 || !TryFloat(words[0], out var x) || !TryFloat(words[1], out var y))
                    throw Bad("click needs two numbers, a canvas point X Y");
                return new ScriptCommand(number, ScriptVerb.Click, X: x, Y: y);
            case "wheel":
                if (words.Length != 3 || !TryFloat(words[0], out var wx) || !TryFloat(words[1], out var wy) || !TryFloat(words[2], out var notches))
                    throw Bad("wheel needs a canvas point X Y and a number of notches (up is positive)");
                return new ScriptCommand(number, ScriptVerb.Wheel, X: wx, Y: wy, Value: notches);
            case "slider":
                // The last word is the number and the words before it form the name: slider Music
                // Volume 0.5 sets Music Volume to 0.5. Joining them again turns a run of spaces
                // within the name into one.
                if (words.Length < 2 || !TryFloat(words[^1], out var value))
                    throw Bad("slider needs a slider name and a number");
                return new ScriptCommand(number, ScriptVerb.Slider, Name: string.Join(' ', words[..^1]), Value: value);
            case "wait":
                if (words.Length != 1) throw Bad("wait needs one count: N frames or Ns seconds");
                var arg = words[0];
                // A trailing s selects seconds: wait 2.5s waits 2.5 seconds and wait 10 waits 10
                // frames. With a space, as in wait 5 s, there are two words and the line is
                // refused above.
                if (arg.EndsWith('s'))
                {
                    // AllowDecimalPoint alone refuses signs and exponents, so the time cannot be
                    // negative; the upper limit of 86400 seconds is one day.
                    if (double.TryParse(arg[..^1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
                        && double.IsFinite(seconds) && seconds <= 86400)
                        return new ScriptCommand(number, ScriptVerb.WaitSeconds, Seconds: seconds);
                    throw Bad("wait Ns needs a number of seconds, for example 2.5s");
                }
                // Digits only, so no negative count gets through, but 0 does.
                if (int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
                    return new ScriptCommand(number, ScriptVerb.WaitFrames, Frames: frames);
                throw Bad("wait N needs a whole number of frames");
            case "pause":
                if (rest.Length != 0) throw Bad("pause takes nothing after it");
                return new ScriptCommand(number, ScriptVerb.Pause);
            case "resume":
                if (rest.Length != 0) throw Bad("resume takes nothing after it");
                return new ScriptCommand(number, ScriptVerb.Resume);
            case "screenshot":
                if (rest.Length == 0) throw Bad("screenshot needs a file path");
                return new ScriptCommand(number, ScriptVerb.Screenshot, Name: rest);
            case "type":
                // The text is everything after the verb, inner spaces included.
                if (rest.Length == 0) throw Bad("type needs the text to type");
                return new ScriptCommand(number, ScriptVerb.Type, Name: rest);
            case "quit":
                if (rest.Length != 0) throw Bad("quit takes nothing after it");
                return new ScriptCommand(number, ScriptVerb.Quit);
            default:
                throw Bad($"unknown command '{verb}' (commands: press, click, wheel, slider, wait, pause, resume, screenshot, type, quit)");
        }
    }

    /// <summary>
    /// Signs and exponents are allowed, and the decimal mark is a point under any culture. The
    /// finite test is needed because NaN and Infinity parse as valid floats.
    /// </summary>
    private static bool TryFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>Checks that every named button and slider exists in the scene (or is an overlay's) before anything runs.</summary>
    public void Validate(Scene scene)
    {
        // Only press and slider name something in the scene; for screenshot and type, Name holds a
        // path or text. Passing here does not promise that the object is still there later, so
        // ScriptHost looks the name up again when the command runs.
        foreach (var c in Commands)
        {
            // Overlay buttons (the sponsor break's, the sign-in dialog's) come and go with their overlay.
            if (c.Verb == ScriptVerb.Press && !Overlays.ServiceOverlays.ButtonNames.Contains(c.Name!) && !Online.OnlineOverlays.IsButtonName(c.Name!) && scene.Find(c.Name!)?.Get<Button>() is null)
                throw new ScriptException($"{Source}:{c.Line}: no button named '{c.Name}' in the scene");
            // Sliders have no exception for overlays, which agrees with ScriptHost.SetSlider: it
            // searches the scene alone.
            if (c.Verb == ScriptVerb.Slider && scene.Find(c.Name!)?.Get<Slider>() is null)
                throw new ScriptException($"{Source}:{c.Line}: no slider named '{c.Name}' in the scene");
        }
    }
}
