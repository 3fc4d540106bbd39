/*
 * Turns the JSON settings file into one GameSettings object and publishes it for the process.
 * Deploy calls Load, then stores the result both in the static field behind Deployed, which
 * ServiceIds reads on each access, and on the platform passed in. Load falls back at two levels: a
 * file it cannot find, read or parse as an object yields the built-in settings whole, while one
 * bad value loses only its own key. Deploy has to run before anything reads an identifier that the
 * file is meant to set.
 */
using System.Globalization;
using System.Text.Json;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Services;

/// <summary>
/// The deployment settings file, <c>tapolis.settings.json</c> beside the executable. A missing or broken
/// file, or a bad value in it, costs only a log line: the built-in value is used instead.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "tapolis.settings.json";

    /// <summary>
    /// Shared by the whole process and replaced as a unit: a second Deploy changes what ServiceIds
    /// returns but does not update a platform deployed earlier.
    /// </summary>
    private static GameSettings _deployed = new();

    /// <summary>The settings this process runs with; the built-in ones until <see cref="Deploy"/> is called.</summary>
    public static GameSettings Deployed => _deployed;

    /// <summary>
    /// Built from the program's own folder, not the current directory, so the place the game is
    /// started from does not matter.
    /// </summary>
    public static string BesideExecutable => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Loads the file and makes it the process's deployment, for the platform and the identifiers alike.</summary>
    public static GameSettings Deploy(PlatformServices platform, string? path = null)
    {
        // Loading comes first, so an exception that escapes Load leaves both the old deployment
        // and the platform's settings in place.
        var settings = Load(path ?? BesideExecutable, platform.Log);
        _deployed = settings;
        platform.Settings = settings;
        return settings;
    }

    public static GameSettings Load(string path, Log? log)
    {
        // This one instance serves both as the whole-file fallback and as the source of each key's
        // fallback.
        var defaults = new GameSettings();
        string text;
        try
        {
            // The two handlers below depend on their order: both not-found exceptions derive from
            // IOException, so the broader one placed first would report a missing file as
            // unreadable.
            text = Persistence.RegularFile.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            log?.Line($"Settings file {path} not found; using the built-in settings");
            return defaults;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Line($"Settings file {path} could not be read ({e.Message}); using the built-in settings");
            return defaults;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            log?.Line($"Settings file {path} is not valid JSON ({e.Message}); using the built-in settings");
            return defaults;
        }
        using (doc)
        {
            // TryGetProperty throws on anything but an object, so valid JSON such as [] or 5 has
            // to be turned away before the helpers run.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.Line($"Settings file {path} does not hold an object; using the built-in settings");
                return defaults;
            }
            var root = doc.RootElement;
            return new GameSettings
            {
                AdAppId = Identifier(root, nameof(GameSettings.AdAppId), defaults.AdAppId, path, log),
                AdRewardedUnitId = Identifier(root, nameof(GameSettings.AdRewardedUnitId), defaults.AdRewardedUnitId, path, log),
                LeaderboardDollars = Identifier(root, nameof(GameSettings.LeaderboardDollars), defaults.LeaderboardDollars, path, log),
                SponsorFill = Fill(root, defaults.SponsorFill, path, log),
                SponsorLengthSeconds = Length(root, defaults.SponsorLengthSeconds, path, log),
                OnlineServer = Server(root, defaults.OnlineServer, path, log),
                OnlineLeaderboard = Identifier(root, nameof(GameSettings.OnlineLeaderboard), defaults.OnlineLeaderboard, path, log),
            };
        }
    }

    /// <summary>The identifiers go into file names and screens, so they are kept to a plain alphabet.</summary>
    public static bool IsIdentifier(string? value) =>
        !string.IsNullOrEmpty(value) && value.Length <= 64
        && value.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '-' or '_');

    /// <summary>
    /// An absent key falls back silently; only a key that is present but unusable is logged. Text
    /// is not trimmed, so "abc " is refused for its space.
    /// </summary>
    private static string Identifier(JsonElement root, string key, string fallback, string path, Log? log)
    {
        if (!root.TryGetProperty(key, out var value)) return fallback;
        if (value.ValueKind == JsonValueKind.String && IsIdentifier(value.GetString())) return value.GetString()!;
        log?.Line($"Settings file {path}: {key} must be 1 to 64 letters, digits, dots, dashes or underscores; using \"{fallback}\"");
        return fallback;
    }

    private static string Fill(JsonElement root, string fallback, string path, Log? log)
    {
        const string key = nameof(GameSettings.SponsorFill);
        if (!root.TryGetProperty(key, out var value)) return fallback;
        // Case and outer spaces are forgiven, so " Never " becomes "never"; a non-string becomes
        // null and fails the match below.
        var text = value.ValueKind == JsonValueKind.String ? value.GetString()!.Trim().ToLowerInvariant() : null;
        if (text is "always" or "never") return text;
        log?.Line($"Settings file {path}: {key} must be \"always\" or \"never\"; using \"{fallback}\"");
        return fallback;
    }

    private static string Server(JsonElement root, string fallback, string path, Log? log)
    {
        const string key = nameof(GameSettings.OnlineServer);
        if (!root.TryGetProperty(key, out var value)) return fallback;
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!.Trim();
            // Blank text is accepted as a setting in its own right, with no parsing and no log
            // line.
            if (text.Length == 0) return "";
            // The parsed address is returned in its URI form, which may differ from the text typed
            // in the file.
            if (Online.OnlineAddress.Parse(text, out var problem) is { } uri) return uri.ToString();
            log?.Line($"Settings file {path}: {key}: {problem}; playing with the local services");
            return fallback;
        }
        log?.Line($"Settings file {path}: {key} must be a text; playing with the local services");
        return fallback;
    }

    private static double Length(JsonElement root, double fallback, string path, Log? log)
    {
        const string key = nameof(GameSettings.SponsorLengthSeconds);
        if (!root.TryGetProperty(key, out var value)) return fallback;
        // The kind is tested first because TryGetDouble throws on a non-number. Both bounds are
        // accepted: 1 and 60 pass, while 0.5, 61 and a quoted "30" fall back.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var seconds) && seconds is >= 1 and <= 60)
            return seconds;
        // The invariant culture keeps the decimal point the same in the log on every machine.
        log?.Line($"Settings file {path}: {key} must be a number of seconds from 1 to 60; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }
}
