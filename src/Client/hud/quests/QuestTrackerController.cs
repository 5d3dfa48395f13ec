/*
 * Keeps a small panel in step with the player's tracked quest and turns a tap on it into
 * navigation. Refresh runs on user changes, hides the panel, and shows it again only after it has
 * found a quest to display. The quest it stores is what OnClick later reads: a completed one leads
 * to the quests page, while an open one has its next objective's id mapped by For to a
 * Destination, which a switch then opens.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

using Outposts = tolvApp.economy.Outposts;

namespace tolvApp.hud;

/// <summary>The display's panel with the tracked quest and its next objective; a tap leads to where it is done.</summary>
public sealed class QuestTrackerController : Component
{
    public enum Kind { Quests, Upgrade, Map, Duel, Outposts, OutpostsOfFirstType, Defense, Training }

    public readonly record struct Destination(Kind Kind, string? Building = null);

    public Label? caption;
    public Label? objective;
    public Button? button;
    private User.UserQuest? _quest;
    private Action? _refresh;
    private bool _listening;

    public User.UserQuest? Quest => _quest;

    protected override void Awake()
    {
        _refresh = Refresh;
        button?.OnClick.AddListener(OnClick);
        // Set before subscribing, because an event such as ChangeEventSource.Changed may call
        // Refresh at once, and Refresh may already need StopListening to work.
        _listening = true;
        User.Changed += _refresh;
    }

    protected override void OnDestroy() => StopListening();

    /// <summary>
    /// Called from OnDestroy and from Refresh; the flag turns a second call into nothing.
    /// </summary>
    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        User.Changed -= _refresh;
    }

    /// <summary>
    /// Ids not listed lead to the quests page. Id 38 gives Upgrade with "gym", which OnClick opens
    /// as "BuildingUpgradePage of gym".
    /// </summary>
    public static Destination For(int objectiveID) => objectiveID switch
    {
        20 => new(Kind.Upgrade, "tattoo"),
        21 => new(Kind.Upgrade, "tabledance"),
        22 => new(Kind.Map),
        24 => new(Kind.Duel),
        25 => new(Kind.Upgrade, "main"),
        26 => new(Kind.Outposts),
        27 => new(Kind.Upgrade, FirstUnlockedOutpostType()),
        28 or 29 => new(Kind.OutpostsOfFirstType),
        34 => new(Kind.Upgrade, "hideout"),
        36 => new(Kind.Upgrade, "barracks"),
        38 => new(Kind.Upgrade, "gym"),
        39 => new(Kind.Defense),
        40 => new(Kind.Training),
        _ => new(Kind.Quests),
    };

    /// <summary>
    /// Goes through WareTypes.ILLEGAL in its order. Without a map no type counts as unlocked, so
    /// the first entry is the answer; the list must therefore not be empty.
    /// </summary>
    private static string FirstUnlockedOutpostType() =>
        WareTypes.ILLEGAL.FirstOrDefault(w => Models.map?.IsOutpostUnlocked(w) == true) ?? WareTypes.ILLEGAL[0];

    public void Refresh()
    {
        // Hidden and locked first, so that every early return below leaves the panel that way.
        Node.SetActive(false);
        if (button != null) button.Interactable = false;
        var user = Models.user;
        if (user == null || HudPorts.Current.IsIntroRunning() || !Settings.QUEST_TRACKING.IsEnabled()) return;
        User.UserQuest? quest;
        try { quest = user.GetTrackedQuest(); }
        catch (KeyNotFoundException)
        {
            // A quest without configuration sorts nowhere: track the first one as it comes.
            Debug.LogWarning("quest tracker: a quest has no configuration");
            quest = user.quests.FirstOrDefault();
        }
        if (quest == null)
        {
            StopListening();
            return;
        }
        _quest = quest;
        if (caption != null) caption.Text = Localization.Text("quest." + quest.questID);
        if (quest.completed)
        {
            if (caption != null) caption.Color = Colors.MidGreen;
            if (objective != null) objective.Text = Localization.Text("get_your_quest_reward");
        }
        else
        {
            // The label is reused, so white has to undo the green of a completed quest.
            if (caption != null) caption.Color = Colors.White;
            var next = quest.GetNextObjective();
            if (objective != null) objective.Text = next.description;
        }
        Node.SetActive(true);
        if (button != null) button.Interactable = true;
    }

    private void OnClick()
    {
        if (_quest == null) return;
        if (_quest.completed)
        {
            Open<Quests>();
            return;
        }
        var d = For(_quest.GetNextObjective().objectiveID);
        switch (d.Kind)
        {
            case Kind.Upgrade:
                HudPorts.Current.OpenActivity("BuildingUpgradePage of " + d.Building);
                break;
            case Kind.Map:
                HudPorts.Current.OpenActivity("MapPage details");
                break;
            case Kind.Duel:
                new GetDuelOpponent(new ActionButton(button)).Run(r =>
                {
                    // A reply without a duel opens nothing.
                    if (r.duel is not { } duel) return;
                    // The battle comes from the duel sector of the held map, not from the duel
                    // itself; only without one are the details shown.
                    if (duel.GetActiveBattle() is { } battle) HudPorts.Current.ShowBattlePlay(battle.battleID);
                    else HudPorts.Current.ShowDuelDetails(duel);
                });
                break;
            case Kind.Outposts:
                Open<Outposts>();
                break;
            case Kind.OutpostsOfFirstType:
                var type = FirstUnlockedOutpostType();
                Open<Outposts>(o => o.SetType(type));
                break;
            case Kind.Defense:
                HeadUpDisplayController.ShowDefense();
                break;
            case Kind.Training:
                Open<Training>();
                break;
            default:
                Open<Quests>();
                break;
        }
    }

    private static void Open<T>(Action<T>? beforeShow = null) where T : FullscreenWindow =>
        ViewUtility.ApplyState(new ViewUtilityState(new FullscreenItem<T>(beforeShow)), TransitionFlags.None);
}
