using Engine.Core;
using Engine.UI;
using tolvApp.core.actions;
using tolvApp.models.types;

namespace tolvApp.clubs.rankings;

/// <summary>A hall-of-fame month's three leaders with their prizes, and the way to the full list.</summary>
public sealed class Preview : Component
{
    public RankingPreviewProfile[] previewProfiles = [];
    public Button? showDetails;
    public Label? subtitle;
    public Label? month;
    private Action? _detailsCallback;

    protected override void Awake() => showDetails?.OnClick.AddListener(() => _detailsCallback?.Invoke());

    public void SetButtonCallback(Action callback) => _detailsCallback = callback;

    public void SetData(GetRanking.IRankProfile[] leaders, Ranking ranking, string? yearMonth)
    {
        if (subtitle != null)
            subtitle.Text = Texts.Get(ranking == Ranking.HofSurvival ? "survival.overview.title" : ranking.isGroup ? "group" : "pvpLong");
        if (month != null) month.Text = Texts.Month(yearMonth, "MMMM yyyy");
        for (var i = 0; i < previewProfiles.Length; i++)
        {
            // A card without a leader this time must not keep an earlier month's or kind's leader.
            if (i < leaders.Length) previewProfiles[i].SetData(leaders[i], ranking);
            else previewProfiles[i].SetEmpty(i + 1, ranking);
        }
    }
}
