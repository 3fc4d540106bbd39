using System.Globalization;
using Tapolis.Game.Core;
using Tapolis.Game.Persistence;

namespace Tapolis.Game.Services.Online;

/// <summary>What the conflict dialog shows of one save: enough for the player to tell the two apart.</summary>
public sealed record SaveSummary(double Dollars, int CityStage, double TotalLevels, DateTime? SavedAt, string Device)
{
    public string DollarsText => NumberText.Threshold(Dollars, 0);

    public string CityText => CityStage switch
    {
        1 => "Small city",
        2 => "Medium city",
        _ => "No city yet",
    };

    public string LevelsText => NumberText.Threshold(TotalLevels, 0);

    public string SavedAtText => SavedAt is { } t ? t.ToString("g", CultureInfo.CurrentCulture) : "never saved";

    /// <summary>Reads a save as the game would: absent or unreadable values count as their defaults.</summary>
    public static SaveSummary Of(PreferenceStore store, string device)
    {
        double Number(string key, double fallback) =>
            store.TryGet(key, out var v) && v.Kind == PrefKind.String && StoredNumbers.Read(v.Text!) is { } d ? d : fallback;

        var levels = 0.0;
        foreach (var info in UpgradeCatalogue.All) levels += Number(info.LevelKey, 1);
        var stage = store.TryGet("xyz", out var xyz) && xyz.Kind == PrefKind.Int ? xyz.Int : 0;
        DateTime? saved = store.TryGet("Last_Login", out var last) && last.Kind == PrefKind.String ? StoredNumbers.ReadDate(last.Text!) : null;
        return new SaveSummary(Number("coins", 0), stage, levels, saved, device);
    }

    /// <summary>The summary of a save file's bytes, or null when they are not a readable save.</summary>
    public static SaveSummary? Of(byte[] bytes, string device)
    {
        var read = PrefsJson.Read(bytes);
        return read.IsReadable ? Of(read.ToStore(), device) : null;
    }
}
