namespace Tapolis.Game.Core;

// Paying the player for the time the game was closed.
public sealed partial class Click
{
    private void PayOfflineEarnings(TimeSpan span)
    {
        // A clock set back must not take dollars away: a negative span pays nothing.
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        timetext.Text = string.Concat("You've been offline for: \n",
            Whole(span.Days), " days ", Whole(span.Hours), " Hours ", Whole(span.Minutes), " Minutes");

        var totalSeconds = Math.Truncate(span.TotalSeconds);
        var wholeSeconds = totalSeconds >= int.MaxValue ? int.MaxValue
            : totalSeconds <= int.MinValue ? int.MinValue
            : (int)totalSeconds;
        var amount = AfkMoneyP * wholeSeconds;
        CoinsAfk.Text = amount > 100000
            ? string.Concat("You earned \n", NumberText.Compact(amount), "Dollars")
            : string.Concat("You earned \n", NumberText.General(amount), "Dollars");
        coins = coins + amount;
        Stats.FromOffline = PlayStatistics.Add(Stats.FromOffline, amount);
    }

    private static string Whole(int value) =>
        value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
