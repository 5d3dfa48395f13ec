/*
 * Fills and drives the challenge tab. Awake wires the buttons; each enabling subscribes to user
 * and day changes, resets the description, requests the ranking and redraws from Models, since
 * changes made while the tab was disabled were not heard. The ranking answer comes back through
 * ShowRanking, while RefreshUser and RefreshDay run again on their change events. Buttons must be
 * assigned before the component wakes, because Awake skips those that are null.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.rankings;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types.Survival;
using tolvApp.survival.hud;
using tolvApp.ui;

namespace tolvApp.survival.menu;

/// <summary>
/// The day's challenge: the map, objective, weapon and affixes with their explanations, the top of today's
/// ranking and the player's own scores, the token count and the start button. Starting asks the server for
/// the run and switches to its scenes; a refused or unusable answer leaves the tab as it was, the button usable.
/// </summary>
public sealed class SurvivalChallengeContent : Component
{
    public Button? startButton;
    public Label? startButtonText;
    public float startButtonTotalIconWidth = 56;
    public List<RankingEntry> rankingEntries = [];
    public RankingEntry? playerRank;
    public Node? noRankingHint;
    public Label? lastScore, bestToday, bestMonth;
    public Label? description;
    public Node? playerTokens;
    public Label? playerTokenCount;
    public Button? mapIcon, objectiveIcon, weaponIcon, affixIcon;
    /// <summary>The captions drawn on the four icons (the day's map, objective, weapon and affix count).</summary>
    public Label? mapCaption, objectiveCaption, weaponCaption, affixCaption;
    /// <summary>Sends the ranking request of the tab; the server's when not set.</summary>
    public Action<Action<GetRankingSurvival.Result>>? loadRanking;
    /// <summary>Starts a run; the shipped start when not set.</summary>
    public Action<Button?>? startRun;

    /// <summary>
    /// True between subscribing and unsubscribing, so OnDisable removes the handlers only after
    /// OnEnable has added them.
    /// </summary>
    private bool _listening;

    protected override void Awake()
    {
        startButton?.OnClick.AddListener(OnStart);
        // The icon texts are built at click time, so they follow the day and constants that Models
        // holds then; without a day the affix list counts as empty.
        mapIcon?.OnClick.AddListener(() => SetDescription(MapText()));
        objectiveIcon?.OnClick.AddListener(() => SetDescription(ObjectiveText()));
        weaponIcon?.OnClick.AddListener(() => SetDescription(WeaponText()));
        affixIcon?.OnClick.AddListener(() => SetDescription(AffixText(Day?.affixes ?? [], Models.con?.survival?.affixes)));
    }

    protected override void OnEnable()
    {
        User.Changed += RefreshUser;
        All.Changed += RefreshDay;
        _listening = true;
        // Each enabling starts from the objective again; a text picked earlier with another icon
        // is dropped.
        SetDescription(ObjectiveText());
        (loadRanking ?? LoadFromServer)(ShowRanking);
        RefreshUser();
        RefreshDay();
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        User.Changed -= RefreshUser;
        All.Changed -= RefreshDay;
    }

    /// <summary>
    /// A failed request is ignored: ShowRanking is not called, and the scores and rows keep what
    /// they had.
    /// </summary>
    private static void LoadFromServer(Action<GetRankingSurvival.Result> onAnswer) =>
        new GetRankingSurvival(GetRankingSurvival.Mode.overview, 0).Run(onAnswer, _ => { });

    private static All.Survival? Day => Models.all?.survival;

    private void OnStart()
    {
        if (startRun != null) startRun(startButton);
        else SurvivalRestart.StartRun(startButton);
    }

    private void SetDescription(string text)
    {
        if (description != null) description.Text = text;
    }

    /// <summary>
    /// No user counts as zero tokens. Zero gives the key survival.overview.start and hides the
    /// badge; one or more gives survival.overview.startrewarded and shows it.
    /// </summary>
    public void RefreshUser()
    {
        var n = Models.user?.survivalToken ?? 0;
        startButton?.SetEnabledColors(n > 0 ? Colors.Silver : Colors.RerurGreenLight, true);
        if (startButtonText != null)
        {
            startButtonText.Text = "<b>" + Localization.Text("survival.overview.start" + (n > 0 ? "rewarded" : "")) + "</b>";
            var rt = startButtonText.RectTransform;
            // Moves only the left edge, to make room for the badge; with no tokens it goes back to
            // 0 and the caption gets that space again.
            rt.OffsetMin = new Vector2(n > 0 ? startButtonTotalIconWidth : 0, rt.OffsetMin.Y);
        }
        playerTokens?.SetActive(n > 0);
        if (playerTokenCount != null) playerTokenCount.Text = n.ToString("N0", CultureInfo.CurrentCulture) + "x";
    }

    public void RefreshDay()
    {
        var day = Day;
        // Until the day is known the captions keep their text; All.Changed brings the call that
        // fills them.
        if (day == null) return;
        if (mapCaption != null) mapCaption.Text = Localization.Text("survival.map.title." + day.mapId);
        if (objectiveCaption != null) objectiveCaption.Text = day.objectiveType.Localize();
        if (weaponCaption != null) weaponCaption.Text = Localization.Text("survival.weapon.title." + day.playerType);
        if (affixCaption != null) affixCaption.Text = day.affixes.Length.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>The ranking answer: own scores, the top rows, and the own row when it is below them.</summary>
    public void ShowRanking(GetRankingSurvival.Result answer)
    {
        // The answer arrives later, possibly after the tab was destroyed, when its labels must no
        // longer be touched.
        if (!IsAlive) return;
        var rows = answer.ranking ?? [];
        noRankingHint?.SetActive(rows.Count == 0);
        if (answer.scores != null)
        {
            if (lastScore != null) lastScore.Text = N0(answer.scores.latest);
            if (bestMonth != null) bestMonth.Text = N0(answer.scores.bestMonth);
        }
        // Null or another type leaves own null. Only bestToday and the player's row depend on it,
        // so the other scores and the top rows are still drawn.
        var own = answer.player as GetRanking.UserRankProfile;
        if (own == null) Debug.LogWarning("Survival challenge: the ranking answer has no own row");
        else if (bestToday != null) bestToday.Text = N0(own.score);
        if (playerRank != null)
        {
            // A null own fails the pattern, so SetData runs only with a real row. Position 3 hides
            // the entry, position 4 shows it.
            var below = own is { position: >= 4 };
            if (below) playerRank.SetData(own!);
            playerRank.Node.SetActive(below);
        }
        for (var i = 0; i < rankingEntries.Count; i++)
        {
            // Entries past the end of the answer and null rows are hidden: with five entries and 3
            // rows, indexes 3 and 4 are switched off.
            var show = i < rows.Count && rows[i] != null;
            if (show) rankingEntries[i].SetData(rows[i]);
            rankingEntries[i].Node.SetActive(show);
        }
    }

    private static string N0(int n) => n.ToString("N0", CultureInfo.CurrentCulture);

    private static string Header(string key) => Localization.Text(key).Bold().Color(Colors.LightBlue);

    public static string ObjectiveText()
    {
        // OnEnable may ask before the day is known, so the key falls back to Kill. RefreshDay
        // later updates the captions but not this description.
        var name = (Day?.objectiveType ?? ObjectiveType.Kill).ToString();
        return Header("survival.objective.title." + name) + "\n" + Localization.Text("survival.objective.description." + name);
    }

    public static string MapText()
    {
        var id = Day?.mapId ?? "";
        return Header("survival.map.title." + id) + "\n" + Localization.Text("survival.map.description." + id);
    }

    public static string WeaponText()
    {
        var name = (Day?.playerType ?? ActorType.None).ToString();
        return Header("survival.weapon.title." + name) + "\n" + Localization.Text("survival.weapon.description." + name);
    }

    /// <summary>The day's affixes in their order, each titled in red when it makes the run harder, green otherwise.</summary>
    public static string AffixText(string[] affixes, IReadOnlyDictionary<string, Constants.Survival.ConAffix>? con)
    {
        var text = new StringBuilder(Header("survival.affixes.label"));
        if (affixes.Length == 0) return text.Append('\n').Append(Localization.Text("survival.affixes.none")).ToString();
        foreach (var a in affixes)
        {
            // An affix missing from the constants weighs 0 and is titled green, as is any positive
            // weight; only a weight below 0, such as -1, gives red.
            var weight = con != null && con.TryGetValue(a, out var def) && def != null ? def.weight : 0;
            var title = Localization.Text("survival.affix.title." + a).Color(weight < 0 ? Colors.LightRed : Colors.MidGreen).Bold();
            text.Append('\n').Append(title).Append(": ").Append(Localization.Text("survival.affix.description." + a));
        }
        return text.ToString();
    }
}
