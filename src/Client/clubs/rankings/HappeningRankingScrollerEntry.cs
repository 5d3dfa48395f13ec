/*
 * Draws one row of a happening's full ranking. Init links the entry to its scroller, and SetData
 * then takes the row's prepared texts from that scroller and adds the coins its place wins. Coin
 * texts are formatted once per amount and shared by the rows of a run.
 */
using System.Globalization;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.core.actions;
using tolvApp.ui;
using Vark.Shared.UI;
using tolvApp.core;

namespace tolvApp.clubs.rankings;

/// <summary>A row of a happening's ranking: place, the coins of the first ten places, logo, lines and score.</summary>
public sealed class HappeningRankingScrollerEntry : InfiniteScroller<GetRanking.IRankProfile>.Entry
{
    public Label? position;
    public Image? positionImage;
    public Image? rewardIcon;
    public Node? amountBackground;
    public Label? amount;
    public Sprite? maxCoins, midCoins, minCoins, topTenCoins;
    public Logo? logo;
    public ProfileInfo? profile;
    public Label? score;
    private HappeningRankingScroller? _scroller;

    /// <summary>
    /// Any other kind of scroller leaves the field null; SetData then formats the row itself and
    /// treats the ranking as not being a group one.
    /// </summary>
    public override void Init(InfiniteScroller scroller) => _scroller = scroller as HappeningRankingScroller;

    public static Color PositionColor(int place) => place switch
    {
        1 => Colors.MidYellow,
        2 => Colors.LightGrey,
        3 => Colors.Yellow,
        _ => Colors.MidGrey,
    };

    // Ten places at most, so their texts are kept; per run, in the run's language.
    private sealed class RunState { public readonly Dictionary<int, string> CoinTexts = new(); }
    private static RunState S => RunStates.Of<RunState>();

    private static string CoinText(int coins)
    {
        var texts = S.CoinTexts;
        // Lookup and insert happen under one lock, because a Dictionary must not be read while
        // another thread writes to it.
        lock (texts)
        {
            if (!texts.TryGetValue(coins, out var text)) texts[coins] = text = coins.ToString("N0", CultureInfo.CurrentCulture);
            return text;
        }
    }

    public override void SetData(GetRanking.IRankProfile data)
    {
        RankRowView.Draw(data, _scroller?.Rows.Get(data) ?? RankRowCache.Make(data), false, position, positionImage, logo, profile, score);
        var place = RankRows.Position(data);
        // Set after Draw, so this colour is the one that stays on the badge.
        if (positionImage != null) positionImage.Color = PositionColor(place);
        var coins = RankRewards.Happening(_scroller?.IsGroup ?? false, place);
        // Both are switched before the early return, so an entry that showed place 10 and now gets
        // place 11 (null coins) loses its icon and background.
        rewardIcon?.Node.SetActive(coins != null);
        amountBackground?.SetActive(coins != null);
        if (coins == null) return;
        if (rewardIcon != null) rewardIcon.Sprite = place switch { 1 => maxCoins, 2 => midCoins, 3 => minCoins, _ => topTenCoins };
        if (amount != null) amount.Text = CoinText(coins.Value);
    }
}
