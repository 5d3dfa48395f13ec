/*
 * Presents a happening that has not started and closes itself when the countdown runs out. SetData
 * stores the happening and the close action, fills the texts and prizes, and runs the first
 * OnTick; App.Tick repeats it while the component is enabled. The close action is used at most
 * once per SetData.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>A happening before its start: what it is, the prizes of the first three places and the countdown.</summary>
public sealed class HappeningWarmUp : Component
{
    public Label? title;
    public Label? description;
    public Label? startsIn;
    public Label? firstAmount, secondAmount, thirdAmount;
    private All.Happening? _happening;
    private Action? _closeAction;
    private bool _isGroup;

    protected override void OnEnable() => App.Tick += OnTick;

    protected override void OnDisable() => App.Tick -= OnTick;

    public void SetData(All.Happening happening, bool isGroup, Action closeAction)
    {
        _happening = happening;
        _isGroup = isGroup;
        _closeAction = closeAction;
        var prefix = isGroup ? "groupHappening." : "happening.";
        if (title != null) title.Text = Texts.Get(prefix + happening.type + ".title");
        if (description != null) description.Text = Texts.Get(prefix + happening.type + ".description");
        var ranking = isGroup ? Ranking.GroupHappening : Ranking.Happening;
        if (firstAmount != null) firstAmount.Text = Coins(ranking, 1);
        if (secondAmount != null) secondAmount.Text = Coins(ranking, 2);
        if (thirdAmount != null) thirdAmount.Text = Coins(ranking, 3);
        // All fields must be set by now: if dtEnd has already passed, this call invokes the close
        // action before SetData returns.
        OnTick(App.ServerNow);
    }

    /// <summary>
    /// A place without a configured prize reads as 0.
    /// </summary>
    private static string Coins(Ranking ranking, int place) => (RankRewards.Preview(ranking, place) ?? 0).ToString("N0", CultureInfo.CurrentCulture);

    private void OnTick(DateTime now)
    {
        if (_happening == null) return;
        // Here dtEnd is the moment counted down to. Exactly zero is still displayed; only a
        // negative rest closes.
        var t = _happening.dtEnd - now;
        if (t < TimeSpan.Zero)
        {
            var close = _closeAction;
            // Cleared before the call, so later ticks, or a tick raised from within the action,
            // find null and do not close again.
            _closeAction = null;
            close?.Invoke();
            return;
        }
        if (startsIn != null)
            startsIn.Text = Texts.Get(_isGroup ? "groupHappening.start" : "happening.start", "start", Utilities.FormatTime(t).Color(Colors.MidGreen));
    }
}
