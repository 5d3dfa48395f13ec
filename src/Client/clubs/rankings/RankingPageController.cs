/*
 * Switches one window between the current standings and the hall of fame. Awake ties each footer
 * tab to a ranking, and a tap calls Show with it. Show picks the page by isHof, hides the other,
 * passes the ranking on and recolours the footer. The ranking is remembered, so enabling the
 * window again loads the last one shown, or Battle the first time.
 */
using Engine.Core;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>The rankings window: six footer tabs over the ranking page and the hall-of-fame page.</summary>
public sealed class RankingPageController : FullscreenWindow
{
    public FooterButton? pvpButton, pvpHofButton, mcButton, mcHofButton, districtButton, challengeButton;
    public RankingPage? ranking;
    public HofPage? hof;
    public TitleBar? titleBar;
    private Ranking? _rankingToShow;

    public Ranking? RankingToShow => _rankingToShow;

    /// <summary>
    /// Built anew on each read, so it holds the buttons assigned at that moment.
    /// </summary>
    private (FooterButton? Button, Ranking Kind)[] Tabs =>
    [
        (pvpButton, Ranking.Battle), (pvpHofButton, Ranking.Hof), (mcButton, Ranking.Group),
        (mcHofButton, Ranking.HofGroups), (districtButton, Ranking.Town), (challengeButton, Ranking.Challenge),
    ];

    protected override void Awake()
    {
        foreach (var (button, kind) in Tabs) button?.SetButtonCallback(() => Show(kind));
        if (titleBar != null)
        {
            titleBar.SetBackAndHomeCallback(this);
            titleBar.SetTitle(Texts.Get("rankings.title"));
        }
    }

    protected override void OnEnable() => Show(_rankingToShow ?? Ranking.Battle);

    public void Show(Ranking rankingToShow)
    {
        ArgumentNullException.ThrowIfNull(rankingToShow);
        ARankingPage? page = rankingToShow.isHof ? hof : ranking;
        ARankingPage? other = rankingToShow.isHof ? ranking : hof;
        // The two pages have their own widgets here, one over the other: only the one shown may stay.
        other?.Node.SetActive(false);
        page?.Node.SetActive(true);
        // Must be set before ColorFooter, which reads it to find the active tab.
        _rankingToShow = rankingToShow;
        page?.Show(rankingToShow);
        ColorFooter();
    }

    private void ColorFooter()
    {
        // Tabs are matched by typeString, so a ranking passed in from outside colours its tab even
        // when it is another instance.
        foreach (var (button, kind) in Tabs) button?.SetColor(kind.typeString == _rankingToShow?.typeString);
    }
}
