using Engine.Core;
using Engine.UI;
using tolvApp.core.actions;
using tolvApp.models.types;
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
    public Button? rowButton;

    private RankRowCache? _cache;
    private GetRanking.IRankProfile? _row;

    public GetRanking.IRankProfile? Row => _row;

    protected override void Awake() => rowButton?.OnClick.AddListener(Open);

    // The whole row opens its player or club, not only its picture.
    private void Open()
    {
        if (_row is GetRanking.UserRankProfile u) UserHelpers.DisplayProfile(u);
        else if (_row is GetRanking.GroupRankProfile g) GroupHelpers.DisplayProfile(g);
    }

    public override void Init(InfiniteScroller scroller) => _cache = (scroller as RankingScroller)?.Rows;

    public override void SetData(GetRanking.IRankProfile data)
    {
        _row = data;
        RankRowView.Draw(data, _cache?.Get(data) ?? RankRowCache.Make(data), false, position, positionImage, logo, profile, score);
    }
}
