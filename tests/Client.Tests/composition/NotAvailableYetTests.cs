/*
 * Checks that NotAvailableYet logs a piece only at its first mention, and that Answer returns the
 * placeholder it was given.
 */
using Client.Tests.TestSupport;
using tolvApp.app.composition;

namespace Client.Tests.composition;

public sealed class NotAvailableYetTests : IDisposable
{
    private readonly ClientFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void EachPieceIsNamedOnceWithWhatItMeansAndThePlaceholdersAnswerStands()
    {
        var na = new NotAvailableYet();
        na.Say("reward overlay", "rewards not shown");
        na.Say("reward overlay", "rewards not shown");
        Assert.Equal(-1, na.Answer("constants model", -1));
        Assert.Equal(-1, na.Answer("constants model", -1));

        // Four calls leave two lines, in order of first mention; Answer gives no meaning, so its
        // line ends after the name.
        var lines = _f.Log.Select(e => e.Message).Where(m => m.Contains("not available yet")).ToList();
        Assert.Equal(["reward overlay not available yet: rewards not shown", "constants model not available yet"], lines);
    }
}
