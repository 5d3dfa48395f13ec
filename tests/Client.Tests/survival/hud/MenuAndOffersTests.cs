/*
 * Covers what follows a battle and the challenge tab of the menu. The after-run tests hand
 * AfterRunOffers three delegates (is an ad available, show it, show the popup) and follow the
 * promise returned by Run. The tab tests build a SurvivalChallengeContent from bare nodes, call
 * its refresh methods directly and read back colours, texts and visibility. User data is static
 * and is set before the tab reads it.
 */
using System.Globalization;
using Engine.Core;
using Engine.Promises;
using Engine.UI;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.survival.hud;
using tolvApp.survival.menu;
using tolvApp.ui;

namespace Client.Tests.survival.hud;

/// <summary>What a finished run shows before it leaves, and the rules of the challenge tab.</summary>
public sealed class MenuAndOffersTests : IDisposable
{
    private readonly SurvivalRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Ways the ad can behave. AskThrows fails while availability is being asked; Throws and
    /// Rejects fail later, when the ad is to be shown.
    /// </summary>
    public enum Ad { Shows, Throws, Rejects, Unavailable, AskThrows }

    public static TheoryData<bool, bool, Ad, bool, bool> OfferCases() => new()
    {
        // interstitial flag, popup flag, how the ad behaves, ad asked to show, popup shown
        { true, true, Ad.Shows, true, true },
        { true, true, Ad.Throws, true, true },
        { true, true, Ad.Rejects, true, true },
        { true, false, Ad.Throws, true, false },
        { true, true, Ad.Unavailable, false, true },
        { true, true, Ad.AskThrows, false, true },
        { false, true, Ad.Shows, false, true },
        { false, false, Ad.Shows, false, false },
    };

    [Theory]
    [MemberData(nameof(OfferCases))]
    public void The_after_run_chain_goes_on_to_the_pass_popup_and_back_whatever_the_ad_does(bool interstitial, bool popup, Ad ad, bool adAsked, bool popupShown)
    {
        var asked = false;
        var shown = false;
        var offers = new AfterRunOffers(
            () => ad == Ad.AskThrows ? throw new InvalidOperationException("adapter gone") : ad != Ad.Unavailable,
            () =>
            {
                // Noted before the outcome is chosen, so an ad that throws still counts as asked.
                asked = true;
                // Throwing at once and returning a rejected promise are separate ways to fail, and
                // the chain has to absorb both.
                return ad switch
                {
                    Ad.Throws => throw new InvalidOperationException("refused at once"),
                    Ad.Rejects => Promise.Rejected(new InvalidOperationException("refused later")),
                    _ => Promise.Resolved(),
                };
            },
            () =>
            {
                shown = true;
                return Promise.Resolved();
            });
        var done = offers.Run(new EndSurvivalBattle.Result { interstitial = interstitial, interstitialPopup = popup });
        // The fakes settle immediately, so the chain must be resolved by the time Run returns. A
        // failed ad may not turn into a rejected chain, or whatever waits for its end would not
        // continue.
        Assert.Equal(PromiseState.Resolved, done.CurState);
        Assert.Equal(adAsked, asked);
        Assert.Equal(popupShown, shown);
    }

    [Fact]
    public void Without_a_result_the_chain_ends_at_once_and_waits_for_the_popup_while_it_shows()
    {
        var popup = new Promise();
        // The popup's promise is left open on purpose: the chain stays pending until the test
        // resolves it, which proves that it waits for the popup to close.
        var offers = new AfterRunOffers(() => true, Promise.Resolved, () => popup);
        Assert.Equal(PromiseState.Resolved, offers.Run(null).CurState);
        var waiting = offers.Run(new EndSurvivalBattle.Result { interstitialPopup = true });
        Assert.Equal(PromiseState.Pending, waiting.CurState);
        popup.Resolve();
        Assert.Equal(PromiseState.Resolved, waiting.CurState);
    }

    /// <summary>
    /// Builds the challenge tab under an inactive root; tests call its methods directly and do not
    /// rely on activation.
    /// </summary>
    private static (SurvivalChallengeContent Tab, Button Start, Label Caption, Node Badge, Label Count) Challenge()
    {
        var root = new Node("Challenge", active: false);
        var start = new Node("Start", root).AddComponent<Button>(b => b.TargetGraphic = b.Node.AddComponent<Image>());
        var caption = new Node("Caption", start.Node).AddComponent<Label>();
        var badge = new Node("Tokens", root);
        var count = new Node("Count", badge).AddComponent<Label>();
        var tab = root.AddComponent<SurvivalChallengeContent>(c =>
        {
            c.startButton = start;
            c.startButtonText = caption;
            c.startButtonTotalIconWidth = 80;
            c.playerTokens = badge;
            c.playerTokenCount = count;
            // An empty loader keeps the tab from requesting a ranking.
            c.loadRanking = _ => { };
        });
        return (tab, start, caption, badge, count);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(1200, true)]
    public void The_start_button_shows_whether_the_run_is_rewarded(int tokens, bool rewarded)
    {
        // The user outlives a single case, so each case brings its own version number: 3, 4 and
        // 1203.
        User.MaybeUpdate(new User { version = 3 + tokens, survivalToken = tokens });
        var (tab, start, caption, badge, count) = Challenge();
        tab.RefreshUser();
        Assert.Equal(rewarded ? Colors.Silver : Colors.RerurGreenLight, start.Colors.NormalColor);
        Assert.Contains(Localization.Text(rewarded ? "survival.overview.startrewarded" : "survival.overview.start"), caption.Text);
        // With tokens the caption starts 80 further right, the icon width set in Challenge, to
        // leave room for the icon; without them it goes back to 0.
        Assert.Equal(rewarded ? 80 : 0, caption.RectTransform.OffsetMin.X);
        Assert.Equal(rewarded, badge.ActiveSelf);
        // The count is written even when its badge is hidden, so zero tokens still give "0x".
        Assert.Equal(tokens.ToString("N0", CultureInfo.CurrentCulture) + "x", count.Text);
    }

    [Fact]
    public void The_affix_text_names_the_day_without_affixes_and_colours_each_by_its_weight()
    {
        var con = new Dictionary<string, Constants.Survival.ConAffix>
        {
            ["fast"] = new() { weight = -1 },
            ["glassCannon"] = new() { weight = 0 },
        };
        Assert.EndsWith("\n" + Localization.Text("survival.affixes.none"), SurvivalChallengeContent.AffixText([], con));
        // The ids are passed in the opposite order to the dictionary, and the lines must follow
        // the ids.
        var text = SurvivalChallengeContent.AffixText(["glassCannon", "fast"], con).Split('\n');
        // A heading line plus one line for each of the two affixes.
        Assert.Equal(3, text.Length);
        // Weight 0 is coloured green and weight -1 red.
        Assert.StartsWith(Localization.Text("survival.affix.title.glassCannon").Color(Colors.MidGreen).Bold() + ": ", text[1]);
        Assert.StartsWith(Localization.Text("survival.affix.title.fast").Color(Colors.LightRed).Bold() + ": ", text[2]);
    }

    /// <summary>
    /// Position 3 is already visible among the top rows, so the own row stays hidden; from 4 on it
    /// shows. With no rows at all it still shows, next to the hint.
    /// </summary>
    [Theory]
    [InlineData(3, 5, false)]
    [InlineData(4, 5, true)]
    [InlineData(12, 0, true)]
    public void The_own_row_shows_below_the_top_three_and_an_empty_ranking_shows_its_hint(int ownPosition, int rows, bool ownShown)
    {
        var root = new Node("Tab", active: false);
        var hint = new Node("Hint", root);
        var entries = Enumerable.Range(0, 3).Select(i => new Node("Row" + i, root).AddComponent<tolvApp.clubs.rankings.RankingEntry>()).ToList();
        var own = new Node("Own", root).AddComponent<tolvApp.clubs.rankings.RankingEntry>();
        var tab = root.AddComponent<SurvivalChallengeContent>(c =>
        {
            c.rankingEntries = entries;
            c.playerRank = own;
            c.noRankingHint = hint;
        });
        var answer = new GetRankingSurvival.Result
        {
            ranking = Enumerable.Range(1, rows).Select(p => (GetRanking.IRankProfile)new GetRanking.UserRankProfile { position = p, score = 100 - p, name = "Rider " + p }).ToList(),
            player = new GetRanking.UserRankProfile { position = ownPosition, score = 7, name = "Me" },
        };
        tab.ShowRanking(answer);
        Assert.Equal(ownShown, own.Node.ActiveSelf);
        Assert.Equal(rows == 0, hint.ActiveSelf);
        // Entries without a matching row are hidden. Five rows fill all three entries and the
        // other two are left out; zero rows hide all three.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < rows), entries.Select(e => e.Node.ActiveSelf));
    }
}
