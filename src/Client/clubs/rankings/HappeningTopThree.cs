/*
 * Shows the leaders of a happening and keeps its time text up to date. SetData fills the cards and
 * stores the happening, which OnTick then reads on every App.Tick while the component is enabled.
 * The details button calls whatever callback was set last.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>A running or ended happening's three leaders with the time left.</summary>
public sealed class HappeningTopThree : Component
{
    public Label? title;
    public Label? endsInText;
    public RankingPreviewProfile[] previewProfiles = [];
    public Button? showDetails;
    private Action? _detailsCallback;
    private All.Happening? _happening;

    /// <summary>
    /// The listener reads the field at the click, so SetButtonCallback may run before or after
    /// Awake, and a later callback replaces the earlier one.
    /// </summary>
    protected override void Awake() => showDetails?.OnClick.AddListener(() => _detailsCallback?.Invoke());

    protected override void OnEnable() => App.Tick += OnTick;

    protected override void OnDisable() => App.Tick -= OnTick;

    public void SetButtonCallback(Action callback) => _detailsCallback = callback;

    public void SetData(GetRanking.IRankProfile[] rows, Ranking ranking, All.Happening happening)
    {
        _happening = happening;
        for (var i = 0; i < previewProfiles.Length; i++)
        {
            // Each card is written either way: with two rows and three cards, the third gets
            // SetEmpty(3), since places count from 1.
            if (i < rows.Length) previewProfiles[i].SetData(rows[i], ranking);
            else previewProfiles[i].SetEmpty(i + 1, ranking);
        }
        if (title != null) title.Text = Texts.Get((ranking.isGroup ? "groupHappening." : "happening.") + happening.type + ".description");
        // Fills the time text at once instead of leaving it until the next tick.
        OnTick(App.ServerNow);
    }

    private void OnTick(DateTime now)
    {
        if (endsInText == null || _happening == null) return;
        if (_happening.status == All.Happening.Status.cooldown) endsInText.Text = Texts.Get("happening.hasEnded").ToUpper(System.Globalization.CultureInfo.CurrentCulture);
        else if (_happening.status == All.Happening.Status.active)
            endsInText.Text = Texts.Get("rankings.remainingTime", "time", Utilities.FormatTime(_happening.dtEnd - now).Color(Colors.MidGreen).Bold());
    }
}
