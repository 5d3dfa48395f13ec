/*
 * Drives a happening page built in code through its states: warm-up, top three, full list,
 * cooldown and no data. A test publishes an All model with SetAll, opens the page for players or
 * clubs with Open, and answers the recorded request through FakeRankingSource. It then checks
 * which view is active and how many requests were sent. The clock is replaced by a field of the
 * test, so a phase can end without waiting.
 */
using Client.Tests.model;
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.clubs.rankings;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;

namespace Client.Tests.clubs;

/// <summary>The happening page: which view it shows, which answers it takes, and how often it asks.</summary>
public sealed class HappeningPageTests : IDisposable
{
    private static readonly DateTime Now = new(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly ClientFixture _f = new ClientFixture().WithArt();
    private readonly FakeRankingSource _source = new();
    private readonly HappeningPage _page;
    /// <summary>
    /// App.UtcNow reads this field through a lambda, so assigning it moves the page's clock from
    /// then on.
    /// </summary>
    private DateTime _now = Now;
    private int _version = 100;

    public HappeningPageTests()
    {
        ModelTestSupport.LoadFixture();
        App.UtcNow = () => _now;
        new Node("App").AddComponent<App>();
        var root = new Node("Root");
        root.AddComponent<Engine.UI.RectTransform>();
        _page = CompetitionPages.BuildHappeningPage(root);
        // The page and its list have separate source fields. Both get the same recorder, so the
        // request counts below cover the two together.
        _page.source = _source;
        _page.rankingPage!.scroller!.source = _source;
    }

    /// <summary>
    /// App.UtcNow is static and outlives this object; without the reset, later tests would keep
    /// reading this test's fixed time.
    /// </summary>
    public void Dispose()
    {
        App.UtcNow = static () => DateTime.UtcNow;
        _f.Dispose();
    }

    /// <summary>
    /// The times are counted from Now and not from _now, so moving the clock does not move the
    /// happening. At Now the warm-up has five seconds left.
    /// </summary>
    private static All.Happening Happening(All.Happening.Status status, int id = 9) => new()
    {
        id = id, type = "battle", status = status,
        dtWarmup = Now.AddHours(-1), dtActive = Now.AddSeconds(5), dtCooldown = Now.AddHours(5), dtDone = Now.AddHours(6),
    };

    /// <summary>
    /// The version rises with each call, starting at 101, so even a model with the same content
    /// counts as a newer one. FireIfUpdated then announces it to the page.
    /// </summary>
    private void SetAll(All.Happening? happening, All.Happening? group = null)
    {
        All.MaybeUpdate(new All { version = ++_version, happening = happening, groupHappening = group });
        All.FireIfUpdated();
    }

    /// <summary>
    /// The kind is chosen before the node becomes active, so the page already knows what to ask for
    /// when it is first stepped.
    /// </summary>
    private void Open(bool isGroup)
    {
        _page.OpenRanking(isGroup);
        _page.Node.SetActive(true);
        _f.Step();
    }

    private bool Shown(Component view) => view.Node.ActiveInHierarchy;

    [Fact]
    public void A_warm_up_counts_down_and_at_zero_the_full_ranking_shows_the_rows_fetched_at_opening()
    {
        SetAll(Happening(All.Happening.Status.warmup));
        Open(false);
        Assert.Single(_source.Calls);
        Assert.Equal(("happening", 9, 0), (_source.Last.Kind, _source.Last.Id, _source.Last.Offset));
        var opening = FakeRankingSource.Happening(30);
        _source.Last.Ok(opening);
        Assert.True(Shown(_page.warmUpPage!));
        // The leaders in the answer score 999, 998 and 997, so the amounts shown here are not
        // taken from their scores.
        Assert.Equal(["300", "200", "100"], new[] { _page.warmUpPage!.firstAmount!, _page.warmUpPage.secondAmount!, _page.warmUpPage.thirdAmount! }.Select(l => l.Text));

        // Six seconds take the clock past dtActive, which lies five seconds after Now.
        _now = Now.AddSeconds(6);
        _f.Step(90);

        Assert.False(Shown(_page.warmUpPage));
        Assert.True(Shown(_page.rankingPage!));
        // The list holds the very rows of the opening answer, and the call count stays at one: the
        // switch of view reuses them.
        Assert.Equal(opening.ranking, _page.rankingPage!.scroller!.Data);
        Assert.Single(_source.Calls);
    }

    [Fact]
    public void Changes_of_the_all_model_while_a_request_runs_wait_for_it_and_then_ask_once()
    {
        SetAll(Happening(All.Happening.Status.active));
        Open(false);
        Assert.Single(_source.Calls);
        // Five newer models arrive while the first request is still open. They must not send
        // anything yet, and together they lead to one follow-up, not five.
        for (var i = 0; i < 5; i++) SetAll(Happening(All.Happening.Status.active));
        Assert.Single(_source.Calls);

        _source.Last.Ok(FakeRankingSource.Happening(30));
        Assert.Equal(2, _source.Calls.Count);
        // No model changed since the follow-up was sent, so its answer must not start another
        // request.
        _source.Last.Ok(FakeRankingSource.Happening(30));
        Assert.Equal(2, _source.Calls.Count);
        Assert.True(Shown(_page.topThreePage!));
    }

    [Fact]
    public void An_answer_for_the_other_kind_is_dropped()
    {
        // Different ids, 9 for players and 10 for clubs, let the test tell the two requests apart.
        SetAll(Happening(All.Happening.Status.active, 9), Happening(All.Happening.Status.active, 10));
        Open(false);
        var players = _source.Last;
        _page.OpenRanking(true);
        _f.Step();
        var clubs = _source.Calls.Last(c => c.Id == 10);
        // The players' answer arrives after the switch to clubs. Taking it would show one player's
        // row under the clubs' ranking, so no top three may appear.
        players.Ok(FakeRankingSource.Happening(1));
        Assert.False(Shown(_page.topThreePage!));

        clubs.Ok(FakeRankingSource.Happening(30));
        Assert.True(Shown(_page.topThreePage!));
        Assert.Equal(Ranking.GroupHappening, clubs.Ranking);
    }

    [Fact]
    public void Without_a_happening_of_the_kind_the_page_says_so_and_asks_nothing()
    {
        // A players' happening is running, which shows that the page looks at the clubs' happening
        // alone and does not fall back to the other one.
        SetAll(Happening(All.Happening.Status.active), group: null);
        Open(true);
        Assert.Empty(_source.Calls);
        Assert.True(_page.noDataHint!.ActiveInHierarchy);
        Assert.True(_f.Logged("no club happening"));
    }

    [Fact]
    public void In_cooldown_the_leaders_read_the_end_in_capitals_and_missing_leaders_show_their_prizes()
    {
        SetAll(Happening(All.Happening.Status.cooldown));
        Open(false);
        // Two rows mean two leaders, so the card at index 2 has nobody to show: its name is empty
        // and its amount is the reward for place 3.
        _source.Last.Ok(FakeRankingSource.Happening(2));

        var top = _page.topThreePage!;
        Assert.Equal(Localization.Text("happening.hasEnded").ToUpper(System.Globalization.CultureInfo.CurrentCulture), top.endsInText!.Text);
        Assert.Equal("", top.previewProfiles[2].nameText!.Text);
        Assert.Equal(Ranking.GetHappeningReward(3).ToString("N0", System.Globalization.CultureInfo.CurrentCulture), top.previewProfiles[2].amount!.Text);
    }

    [Fact]
    public void The_full_list_gives_coins_to_the_first_ten_with_the_top_ten_picture_from_place_four()
    {
        SetAll(Happening(All.Happening.Status.active));
        Open(false);
        _source.Last.Ok(FakeRankingSource.Happening(30));
        _page.topThreePage!.showDetails!.Press();
        _f.Step(2);

        var rows = _page.rankingPage!.scroller!.Node.GetComponentsInChildren<HappeningRankingScrollerEntry>();
        // Rows are looked up by the place they display. ToDictionary throws on a repeated key, so
        // two rows showing the same place fail the test here.
        var byPlace = rows.ToDictionary(r => int.Parse(r.position!.Text, System.Globalization.CultureInfo.CurrentCulture));
        Assert.Same(byPlace[4].topTenCoins, byPlace[4].rewardIcon!.Sprite);
        Assert.Same(byPlace[1].maxCoins, byPlace[1].rewardIcon!.Sprite);
        Assert.True(byPlace[4].rewardIcon.Node.ActiveSelf);
        Assert.Equal("40", byPlace[4].amount!.Text);
        // The list may not have built a row for place 11, so the check for a hidden reward icon
        // runs when there is one.
        if (byPlace.TryGetValue(11, out var eleventh)) Assert.False(eleventh.rewardIcon!.Node.ActiveSelf);
    }
}
