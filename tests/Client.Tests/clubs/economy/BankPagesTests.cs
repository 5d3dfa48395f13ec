/*
 * Tests the two club money pages against recorded requests. OpenBank and OpenPayout build a page,
 * connect it to the recorder in EconomyFixture and activate it; Balances and Page make the answers
 * that a test passes to the recorded callbacks. Requests are often answered out of order, to show
 * that a page keeps the data for its current period, member and visibility. Model changes go
 * through the fixture, which announces them to the open page.
 */
using Engine.UI;
using tolvApp.clubs.economy;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.ui;
using Sort = tolvApp.clubs.economy.GroupBankPage.MemberSort;
using Period = tolvApp.core.actions.GetMemberBalances.GetMemberBalancesType;

namespace Client.Tests.clubs.economy;

/// <summary>The bank page's sorting and balance answers, and the payout page's limit and paged history, headless with recorded requests.</summary>
public sealed class BankPagesTests : IDisposable
{
    private readonly EconomyFixture _e = new();
    public void Dispose() => _e.Dispose();

    /// <summary>
    /// The recorder must be in place before activation, because opening the page already asks for
    /// balances.
    /// </summary>
    private GroupBankPage OpenBank()
    {
        var page = ClubEconomyPagesBuilder.BuildBankPage(_e.Root);
        page.requests = _e.Requests;
        page.Node.SetActive(true);
        _e.F.Step(2);
        return page;
    }

    private static GetMemberBalances.Result Balances(params (int Id, long In, long Out)[] rows) =>
        new() { entries = rows.Select(r => new GetMemberBalances.Entry { userID = r.Id, moneyIn = r.In, moneyOut = r.Out }).ToList() };

    private static int[] Order(GroupBankPage page) => page.OrderedRows.Select(r => r.Member!.userID).ToArray();

    /// <summary>
    /// No press leaves the default, pay-in descending, so the first tap on that header turns it to
    /// ascending. Coming from another column, rank starts ascending and the two money columns start
    /// descending; a second tap on the same header reverses it.
    /// </summary>
    public static TheoryData<string[], Sort> Presses => new()
    {
        { [], Sort.PayInDescending },
        { ["payIn"], Sort.PayInAscending },
        { ["payIn", "payIn"], Sort.PayInDescending },
        { ["rank"], Sort.RankAscending },
        { ["rank", "rank"], Sort.RankDescending },
        { ["payIn", "payOut"], Sort.PayOutDescending },
        { ["payOut", "payOut"], Sort.PayOutAscending },
        { ["rank", "payIn"], Sort.PayInDescending },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Header_taps_toggle_the_sort_its_arrows_and_the_row_order(string[] presses, Sort expected)
    {
        var page = OpenBank();
        // Mara and Kit tie on every amount: join date decides (Mara has none, so she comes first), then the id.
        _e.Requests.Balances[^1].Ok(Balances((1001, 900, 10), (1002, 300, 50), (1005, 300, 50), (1010, 700, 400), (1009, 100, 0)));
        // A name other than "rank" or "payIn" presses the pay-out header.
        foreach (var p in presses)
            (p switch { "rank" => page.rankSortButton, "payIn" => page.payInSortButton, _ => page.payOutSortButton })!.Press();

        Assert.Equal(expected, page.CurrentSort);
        var arrows = new[] { (page.rankSortArrow!, 0), (page.payOutSortArrow!, 2), (page.payInSortArrow!, 4) };
        foreach (var (arrow, column) in arrows)
        {
            // Relies on the order of MemberSort: each column owns two neighbouring values,
            // starting at 0, 2 and 4. Integer division drops the direction, so 4 and 5 both give
            // 4, the pay-in column. Reordering the enum breaks this check.
            var mine = (int)expected / 2 * 2 == column;
            Assert.Equal(mine ? Colors.White : Colors.Grey02, arrow.Color);
        }
        // The rank arrow rests in the ascending rotation and turns for RankAscending. The two
        // money arrows work the other way round, resting in the descending rotation, so a column
        // that is not sorted shows its resting position.
        Assert.Equal(expected == Sort.RankAscending ? GroupBankPage.DescendingRotation : GroupBankPage.AscendingRotation, GroupBankPage.RotationOf(page.rankSortArrow!));
        Assert.Equal(expected == Sort.PayOutAscending ? GroupBankPage.AscendingRotation : GroupBankPage.DescendingRotation, GroupBankPage.RotationOf(page.payOutSortArrow!));
        Assert.Equal(expected == Sort.PayInAscending ? GroupBankPage.AscendingRotation : GroupBankPage.DescendingRotation, GroupBankPage.RotationOf(page.payInSortArrow!));

        var rows = page.OrderedRows.ToArray();
        var keys = rows.Select(r => GroupBankPage.SortKey(expected, r.Member!.groupRank, r.PayOutAmount, r.PayInAmount)).ToArray();
        // Keys must rise from top to bottom for descending sorts too, so SortKey has to account
        // for the direction itself. Equal keys may stand next to each other here.
        Assert.Equal(keys.Order(), keys);
        // Compare must be strictly below zero for neighbours, so it may not leave a tie: rows with
        // equal keys still need a fixed order.
        for (var i = 1; i < rows.Length; i++) Assert.True(GroupBankPage.Compare(expected, rows[i - 1], rows[i]) < 0, "rows " + (i - 1) + " and " + i + " are out of order");
        if (expected == Sort.PayInDescending)
        {
            var order = Order(page);
            Assert.True(Array.IndexOf(order, 1002) < Array.IndexOf(order, 1005), "the member without a join date comes before the later joiner");
        }
    }

    [Fact]
    public void A_balance_answer_of_an_older_request_is_dropped_whichever_comes_first()
    {
        var page = OpenBank();
        var asked = _e.Requests.Balances;
        // The page has already asked on opening, so index start - 1 is that request; the two
        // period changes below add start and start + 1.
        var start = asked.Count;
        page.SetBalanceType(Period.Duration30D);
        page.SetBalanceType(Period.DurationTotal);
        Assert.Equal([Period.Duration1D, Period.Duration30D, Period.DurationTotal], asked.Skip(start - 1).Select(b => b.Type));

        // The newest answer first, then the older periods' late answers.
        asked[start + 1].Ok(Balances((1001, 5000, 0)));
        asked[start - 1].Ok(Balances((1001, 10, 0)));
        asked[start].Ok(Balances((1001, 300, 0)));
        // Three answers came in, with 5000, 10 and 300. The one for the total period must remain,
        // though it arrived first.
        Assert.Equal(5000, page.Rows[1001].PayInAmount);

        // A promotion rebuilds the rows and asks again; the answer to the request before it no longer counts.
        page.SetBalanceType(Period.Duration1D);
        _e.Group(g =>
        {
            var old = g.members[1009];
            // The member is replaced by a new object with the same id, name and join date, so an
            // object held from before does not show the new rank.
            g.members[1009] = new Group.Member { userID = old.userID, name = old.name, groupRank = Group.Rank.Treasurer, dtJoin = old.dtJoin };
        });
        // Four requests follow the opening one: three changes of period and one for the rebuilt
        // rows. The count is therefore start + 4, and the last two both ask for one day, so the
        // period alone cannot tell them apart.
        Assert.Equal(start + 4, asked.Count);
        asked[^1].Ok(Balances((1001, 77, 0)));
        asked[^2].Ok(Balances((1001, 1, 0)));
        Assert.Equal(77, page.Rows[1001].PayInAmount);
        // The answer names member 1001 alone, and a member missing from it reads 0.
        Assert.Equal(0, page.Rows[1002].PayInAmount);
    }

    /// <summary>
    /// The page, its list and the list's row template each have a requests field, and all three are
    /// set before SetData and activation, as opening sends the first history request.
    /// </summary>
    private GroupMemberBankPage OpenPayout(int userId)
    {
        var page = ClubEconomyPagesBuilder.BuildMemberBankPage(_e.Root);
        page.requests = _e.Requests;
        page.scroller!.requests = _e.Requests;
        page.scroller.template!.requests = _e.Requests;
        page.SetData(userId);
        page.Node.SetActive(true);
        _e.F.Step(2);
        return page;
    }

    /// <summary>
    /// Entries run from newest to oldest, with ids falling by one and times by an hour. Page(500,
    /// 2, ...) gives ids 500 and 499 with 100 and 101 money.
    /// </summary>
    private static GetMemberPayoutBalances.Result Page(int newest, int count, bool hasMore) => new()
    {
        entries = Enumerable.Range(0, count).Select(i => new GetMemberPayoutBalances.Entry
        {
            balanceID = newest - i, bankerID = 1001, money = 100 + i, dt = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc).AddHours(-i),
        }).ToList(),
        hasMore = hasMore,
    };

    [Fact]
    public void A_member_at_the_daily_limit_gets_a_locked_slider_and_the_limit_reached_text()
    {
        // Member 1002 has already received the whole daily limit, so nothing is left to pay out
        // and the slider's maximum is 0.
        _e.Bank(b => b.memberPayouts![1002] = b.payoutLimit);
        var page = OpenPayout(1002);
        Assert.Equal(0, page.amountSlider!.MaxValue);
        Assert.False(page.amountSlider.Interactable);
        Assert.False(page.amountInputField!.Interactable);
        Assert.False(page.sendButton!.Interactable);
        Assert.Equal(Localization.Text("group.bank.limit.reached"), page.dailyLimitText!.Text);

        // The next day's bank model frees the limit again.
        _e.Bank(b => b.memberPayouts!.Clear());
        Assert.Equal(2000, page.amountSlider.MaxValue);
        Assert.True(page.amountSlider.Interactable);
        Assert.NotEqual(Localization.Text("group.bank.limit.reached"), page.dailyLimitText.Text);
    }

    [Fact]
    public void A_short_history_asks_for_more_at_once_until_the_server_has_no_more()
    {
        var page = OpenPayout(1002);
        var scroller = page.scroller!;
        var first = Assert.Single(_e.Requests.Pages);
        // The first page is asked for with balance id 0, as no entry is held yet.
        Assert.Equal((1002, 0), (first.UserId, first.BalanceId));

        // Two rows fit in the view with room to spare: the next page is asked for by the oldest id held.
        first.Ok(Page(500, 2, hasMore: true));
        _e.F.Step(2);
        Assert.Equal(2, _e.Requests.Pages.Count);
        // Entries 500 and 499 are held, so the next page continues from 499, the oldest.
        Assert.Equal(499, _e.Requests.Pages[1].BalanceId);
        Assert.True(scroller.IsRequestRunning);
        // Asking again while a request is open must not send a second one for the same page.
        scroller.MaybeRequestMore();
        Assert.Equal(2, _e.Requests.Pages.Count);

        _e.Requests.Pages[1].Ok(Page(498, 3, hasMore: false));
        _e.F.Step(4);
        // The second page is added below the first, without gaps or repeated ids.
        Assert.Equal([500, 499, 498, 497, 496], scroller.BalanceData.Select(d => d.entry.balanceID));
        Assert.False(scroller.HasMore);
        // The last answer said there is no more, so this call must send nothing, even though five
        // rows are still a short list.
        scroller.MaybeRequestMore();
        Assert.Equal(2, _e.Requests.Pages.Count);
    }

    [Fact]
    public void A_history_page_for_a_member_no_longer_shown_or_a_hidden_list_is_dropped()
    {
        var page = OpenPayout(1002);
        var scroller = page.scroller!;
        // Switching the member while the first request is open sends a second one, so Pages[0]
        // belongs to member 1002 and Pages[1] to 1010.
        page.SetData(1010);
        Assert.Equal(2, _e.Requests.Pages.Count);

        // The other member's history is shown; the first member's late page changes nothing.
        _e.Requests.Pages[1].Ok(Page(900, 14, hasMore: true));
        _e.Requests.Pages[0].Ok(Page(300, 14, hasMore: true));
        // Fourteen entries from 900 down end at 887, while the late page holds 300 to 287, so a
        // single foreign row falls outside the range.
        Assert.All(scroller.BalanceData, d => Assert.InRange(d.entry.balanceID, 887, 900));
        Assert.Equal(14, scroller.BalanceData.Count);

        // A further page that comes while the list is hidden is dropped too, and no request stays marked running.
        _e.F.Step(2);
        scroller.MaybeRequestMore();
        var next = _e.Requests.Pages[^1];
        page.Node.SetActive(false);
        next.Ok(Page(886, 14, hasMore: true));
        Assert.Equal(14, scroller.BalanceData.Count);
        // The mark must be cleared though the page was dropped; if it stayed set, the list would
        // keep waiting and ask for nothing more.
        Assert.False(scroller.IsRequestRunning);
    }
}
