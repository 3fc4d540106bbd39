namespace Tapolis.Game.Services;

/// <summary>The local client's milestones: each is earned once an account's best score reaches its mark.</summary>
internal static class Milestones
{
    private static readonly (string Title, string Description, long Mark)[] Table =
    {
        ("On the board", "Report a first score", long.MinValue),
        ("Thousandaire", "Reach 1,000 dollars", 1_000),
        ("Millionaire", "Reach 1 million dollars", 1_000_000),
        ("Billionaire", "Reach 1 billion dollars", 1_000_000_000),
        ("Trillionaire", "Reach 1 trillion dollars", 1_000_000_000_000),
        ("Quadrillionaire", "Reach 1 quadrillion dollars", 1_000_000_000_000_000),
        ("Quintillionaire", "Reach 1 quintillion dollars", 1_000_000_000_000_000_000),
    };

    /// <summary>A stable identifier for each milestone, as the online service knows it.</summary>
    public static IReadOnlyList<(string Id, string Title, string Description, long Mark)> Definitions { get; } =
        Table.Select(m => (m.Title.ToLowerInvariant().Replace(' ', '-'), m.Title, m.Description, m.Mark)).ToList();

    /// <summary>The milestones for an account whose best score is <paramref name="best"/> (null: never reported).</summary>
    public static IReadOnlyList<Milestone> For(long? best) =>
        Table.Select(m => new Milestone(m.Title, m.Description, best is { } b && b >= m.Mark)).ToList();

    /// <summary>The highest milestone that a score rising from <paramref name="from"/> to <paramref name="to"/> earns on the way, or null.</summary>
    public static string? EarnedBetween(long from, long to)
    {
        string? earned = null;
        foreach (var m in Table)
            if (m.Mark > from && m.Mark <= to) earned = m.Title;
        return earned;
    }
}
