/*
 * Gives each page part its own bit, so parts combine with | and Has tests them.
 */
namespace tolvApp.clubs.rankings;

/// <summary>The parts a ranking page shows.</summary>
[Flags]
public enum RankingComponent
{
    Details = 1,
    Preview = 2,
    Description = 4,
    YearMonthSelector = 8,
}

public static class RankingComponentExtensions
{
    /// <summary>
    /// True as soon as one bit is shared: Details | Preview (3) has Preview | Description (6)
    /// through bit 2.
    /// </summary>
    public static bool Has(this RankingComponent v, RankingComponent f) => (v & f) != 0;
}
