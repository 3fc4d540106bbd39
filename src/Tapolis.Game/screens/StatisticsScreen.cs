using System.Globalization;
using Tapolis.Game.Core;
using Tapolis.Game.Platform;

namespace Tapolis.Game.Screens;

/// <summary>The statistics screen: what the player has done so far, kept up to date while it shows.</summary>
public sealed class StatisticsScreen : Behaviour
{
    public const string ScreenName = "Statistics";
    public const string ValuesName = "StatisticsValues";

    /// <summary>The line names, in the order of <see cref="Values"/>.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "Time played", "Taps", "Dollars earned in all", "    from taps", "    from income", "    from offline payments",
        "    from sponsor bonuses", "Best income per second", "Upgrades bought", "First start",
    ];

    public Click Controller = null!;

    private SceneObject? _screen;
    private TextLabel? _values;
    private double _refreshedAt = double.NegativeInfinity;

    protected internal override void OnSceneStart()
    {
        _screen = Scene.Find(ScreenName);
        _values = Scene.Find(ValuesName)?.Get<TextLabel>();
        Refresh();
    }

    protected internal override void OnFrameTick()
    {
        if (_screen is null || !_screen.Visible) return;
        if (Scene.Platform.Time.Time - _refreshedAt < 0.5) return;
        Refresh();
    }

    /// <summary>Bound to the button that opens the screen, so it never shows a stale figure.</summary>
    public void Refresh()
    {
        _refreshedAt = Scene.Platform.Time.Time;
        if (_values is not null) _values.Text = string.Join("\n", Values(Controller.Stats));
    }

    public static IReadOnlyList<string> Values(PlayStatistics s) =>
    [
        Played(s.TimePlayed),
        NumberText.Threshold(s.Taps, 0),
        Dollars(s.EarnedInAll),
        Dollars(s.FromTaps),
        Dollars(s.FromIncome),
        Dollars(s.FromOffline),
        Dollars(s.FromSponsor),
        Dollars(s.BestIncomePerSecond),
        NumberText.Threshold(s.UpgradesBought, 0),
        s.FirstStart.ToString("D", CultureInfo.CurrentCulture),
    ];

    // Time played is told in whole units gone by, never rounded up to time not yet played.
    private static string Played(double seconds) =>
        seconds < 1 ? "none yet" : Durations.Short(seconds < 60 ? Math.Floor(seconds) : Math.Floor(seconds / 60) * 60);

    private static string Dollars(double value) => "$" + NumberText.Threshold(value, 0);
}
