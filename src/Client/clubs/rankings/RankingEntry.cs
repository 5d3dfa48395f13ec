using Engine.Core;
using Engine.UI;
using tolvApp.core.actions;
using tolvApp.ui;
using Vark.Shared.UI;

namespace tolvApp.clubs.rankings;

/// <summary>One row of a ranking list: place, logo, three lines and the score.</summary>
public sealed class RankingEntry : InfiniteScroller<GetRanking.IRankProfile>.Entry
{
    public Label? position;
    public Image? positionImage;
    public Logo? logo;
    public ProfileInfo? profile;
    public Label? score;

    private RankRowCache? _cache;

    public override void Init(InfiniteScroller scroller) => _cache = (scroller as RankingScroller)?.Rows;

    public override void SetData(GetRanking.IRankProfile data) =>
        RankRowView.Draw(data, _cache?.Get(data) ?? RankRowCache.Make(data), false, position, positionImage, logo, profile, score);
}
