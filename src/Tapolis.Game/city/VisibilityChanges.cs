namespace Tapolis.Game.City;

/// <summary>One show or hide of a named scene object.</summary>
public readonly record struct VisibilityChange(bool Show, string ObjectName);

/// <summary>
/// Reads the short form the city tables are written in: "hide Shop2; show Shop3, Shop4". Groups run in
/// the order written, and so do the names within a group, because some tiers hide and show the same
/// object and the last change wins.
/// </summary>
public static class VisibilityChanges
{
    public static IReadOnlyList<VisibilityChange> Parse(string text)
    {
        var changes = new List<VisibilityChange>();
        foreach (var group in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var space = group.IndexOf(' ');
            var verb = space < 0 ? group : group[..space];
            var show = verb switch
            {
                "show" => true,
                "hide" => false,
                _ => throw new FormatException($"\"{group}\" in \"{text}\" must start with show or hide"),
            };
            var names = space < 0 ? [] : group[(space + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (names.Length == 0) throw new FormatException($"\"{group}\" in \"{text}\" names no object");
            foreach (var name in names) changes.Add(new VisibilityChange(show, name));
        }
        if (changes.Count == 0) throw new FormatException($"\"{text}\" holds no change");
        return changes;
    }
}
