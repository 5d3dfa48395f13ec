/*
 * Covers two layers of ranking paging. RankPager is tested alone with a local fetch function,
 * which shows when a list asks for more, from which offset, and when it stops. The hall of fame
 * page is then tested with FakeRankingSource, whose recorded calls are answered late or out of
 * order to see which month, view and rows the page keeps. Hof builds that page ready for Show.
 */
using Client.Tests.model;
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.clubs.rankings;
using tolvApp.core.actions;
using tolvApp.models.types;

namespace Client.Tests.clubs;

/// <summary>The paging rules of the ranking lists, and which answers a page takes.</summary>
public sealed class RankingPagingTests : IDisposable
{
    private readonly ClientFixture _f = new ClientFixture().WithArt();

    public RankingPagingTests() => ModelTestSupport.LoadFixture();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Pages as a list asks for them: after the first page, each step shows the list's end and answers the
    /// page asked for with that many rows (-1: the request fails).
    /// </summary>
    public static TheoryData<string, int, int, int[], int[], bool> Pages => new()
    {
        { "fewer rows than a chunk: no second page", 12, 30, [], [], true },
        { "an empty first page ends the list", 0, 30, [], [], true },
        { "a full page asks from the rows held", 30, 30, [30, 7], [30, 60], true },
        { "an empty page ends the list", 30, 30, [0], [30], true },
        { "a failed page is asked again", 30, 30, [-1, 30, 3], [30, 30, 60], true },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_list_asks_from_the_rows_held_until_a_short_page(string why, int first, int chunk, int[] answers, int[] offsets, bool ended)
    {
        var pager = new RankPager();
        // Counts the rows the list would hold. It grows through the append callback given to
        // OnEod, so rows the pager does not hand on are not counted.
        var held = first;
        var asked = new List<int>();
        (Action<GetRanking.IRankProfile[], int> Ok, Action Fail)? pending = null;
        // Keeps the callbacks in place of answering, so the loop can settle each request itself.
        void Fetch(int offset, Action<GetRanking.IRankProfile[], int> ok, Action fail)
        {
            asked.Add(offset);
            pending = (ok, fail);
        }

        pager.Reset(first, chunk);
        // For the full-page case, 30 rows are held and the first end asks from 30. Thirty more
        // rows make 60, so the next end asks from 60. The 7 rows that follow are fewer than the
        // chunk of 30 and end the list.
        foreach (var rows in answers)
        {
            pager.OnEod(held, Fetch, r => held += r.Length);
            Assert.True(pending != null, why + ": no request at the list's end");
            var (ok, fail) = pending!.Value;
            // Cleared before the answer, so the next round's check fails if the pager sends no new
            // request.
            pending = null;
            // A failure adds no rows and does not end the list, so the next end asks from the same
            // offset: 30 appears twice in the last case.
            if (rows < 0) fail();
            else ok(FakeRankingSource.Rows(held + 1, rows).ToArray(), chunk);
        }
        // One more end after the last answer. The lists in the table have ended by now, so a
        // further request would show up as an extra offset.
        pager.OnEod(held, Fetch, r => held += r.Length);

        Assert.Equal(offsets, asked);
        Assert.Equal(ended, pager.Eod);
    }

    [Fact]
    public void Two_ends_during_one_request_send_one_and_an_answer_for_an_earlier_list_changes_nothing()
    {
        var pager = new RankPager();
        var asked = 0;
        Action<GetRanking.IRankProfile[], int>? stale = null;
        var appended = 0;
        pager.Reset(30, 30);
        pager.OnEod(30, (_, ok, _) => { asked++; stale = ok; }, r => appended += r.Length);
        // The first request is still unanswered here, so this second end must not send another.
        pager.OnEod(30, (_, ok, _) => { asked++; stale = ok; }, r => appended += r.Length);
        Assert.Equal(1, asked);

        // Starts a new list while the old request is open. From here on its answer belongs to a
        // list that is gone.
        pager.Reset(30, 30);
        stale!([], 30); // would end the list if it counted
        Assert.Equal(0, appended);
        Assert.False(pager.Eod);
        // The reset must also clear the running mark; otherwise the new list would wait for an
        // answer that no longer counts.
        Assert.False(pager.RequestRunning);
    }

    /// <summary>
    /// The page and the list in its details view have separate source fields, and both get the same
    /// recorder before the page is activated. No hall is chosen yet; the test does that with Show.
    /// </summary>
    private (HofPage Page, FakeRankingSource Source) Hof()
    {
        var root = new Node("Root");
        root.AddComponent<Engine.UI.RectTransform>();
        var page = CompetitionPages.BuildHofPage(root);
        var source = new FakeRankingSource();
        page.source = source;
        page.details!.scroller!.source = source;
        page.Node.SetActive(true);
        _f.Step();
        return (page, source);
    }

    [Fact]
    public void Each_hall_of_fame_starts_at_the_running_month_and_choosing_the_shown_month_asks_nothing()
    {
        var (page, source) = Hof();
        page.Show(Ranking.Hof);
        Assert.Equal(("hof", Ranking.Hof, 0, 0), (source.Last.Kind, source.Last.Ranking, source.Last.Offset, source.Last.Month));
        source.Last.Ok(FakeRankingSource.Hof(0, 30));
        Assert.True(page.preview!.Node.ActiveSelf, "the first load of a hall of fame opens on its preview");
        page.OnShowDetailsClick();

        var selector = page.details!.yearMonthSelector!;
        // Goes the way a player would, through the calendar button and then an entry. The three
        // entries match the three months in the fake answer.
        void Choose(int i)
        {
            selector.calendarButton!.Press();
            var entries = selector.scrollerContent!.GetComponentsInChildren<YearMonthSelectorEntry>();
            Assert.Equal(3, entries.Count);
            entries[i].button!.Press();
            Assert.False(selector.yearMonthScroller!.ActiveSelf, "the month list stays open after a choice");
        }
        // Month 0 is already shown, so the count stays at the one request that Show sent.
        Choose(0);
        Assert.Single(source.Calls);
        // Another month is a new list, so it is asked for from offset 0 and not from the rows
        // held.
        Choose(2);
        Assert.Equal((2, 0), (source.Last.Month, source.Last.Offset));
        source.Last.Ok(FakeRankingSource.Hof(2, 30));
        Assert.Equal(2, page.YearMonthIndex);

        // The players' hall was left at month 2, yet the clubs' hall starts at month 0 again.
        page.Show(Ranking.HofGroups);
        Assert.Equal((Ranking.HofGroups, 0), (source.Last.Ranking, source.Last.Month));
        source.Last.Ok(FakeRankingSource.Hof(0, 30));
        Assert.True(page.preview.Node.ActiveSelf, "the clubs' hall keeps its own preview flag");

        page.Show(Ranking.Hof);
        source.Last.Ok(FakeRankingSource.Hof(0, 30));
        Assert.False(page.preview.Node.ActiveSelf, "the players' hall was left for its list and opens on it");
        Assert.True(page.details.Node.ActiveSelf);
    }

    [Fact]
    public void A_month_answer_that_arrives_after_another_month_was_chosen_is_dropped()
    {
        var (page, source) = Hof();
        page.Show(Ranking.Hof);
        // Kept unanswered, so that it can arrive after the answer for month 1.
        var first = source.Last;
        page.Refresh(1);
        source.Last.Ok(FakeRankingSource.Hof(1, 5));
        first.Ok(FakeRankingSource.Hof(0, 30));

        Assert.Equal(1, page.YearMonthIndex);
        // The two answers differ in size, 5 rows against 30, so the count shows which one the list
        // kept.
        Assert.Equal(5, page.details!.scroller!.Data.Count);
    }

    [Fact]
    public void Leader_cards_without_a_leader_are_emptied_and_show_their_places_prize()
    {
        var (page, source) = Hof();
        page.Show(Ranking.Hof);
        // Three leaders fill the cards first. The next answer has one, so cards two and three must
        // lose what they showed before.
        source.Last.Ok(FakeRankingSource.Hof(0, 30, leaders: 3));
        page.Refresh(1);
        source.Last.Ok(FakeRankingSource.Hof(1, 30, leaders: 1));

        var cards = page.preview!.previewProfiles;
        // The name is wrapped in noparse, so formatting written into a player's name is displayed
        // as text.
        Assert.Equal(["<noparse>Rider 1</noparse>", "", ""], cards.Select(c => c.nameText!.Text));
        // Amounts go by place even on the filled card: Rider 1 has score 999 but the card reads
        // 400.
        Assert.Equal(["400", "250", "150"], cards.Select(c => c.amount!.Text));
        Assert.False(cards[1].button!.Interactable);
        Assert.False(cards[2].userImage!.Node.ActiveSelf);
    }
}
