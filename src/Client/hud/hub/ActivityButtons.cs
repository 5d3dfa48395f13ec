/*
 * Drives the activity buttons of the hub: each component sets its button's title, lock, status
 * text and colour, and opens its activity on a tap. The base wires title and tap in Awake;
 * subclasses subscribe to model changes or ticks in OnEnable and must drop the same handlers in
 * OnDisable. Status comes from the shared Models, whose parts may be null, so handlers return
 * early or fall back to a default. Timed activities split the work: OnState sets the colour and
 * OnTick rewrites the remaining time.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.rankings;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>Base of the hub's activities: each owns one <see cref="ActivityHubButton"/> and decides its lock and status itself.</summary>
public abstract class AActivityButton : Component
{
    /// <summary>
    /// Must be assigned before Awake, which throws without it; the rest of the class relies on that
    /// and uses it without a null check.
    /// </summary>
    public ActivityHubButton? activityButton;

    protected abstract string TitleKey { get; }

    protected static bool IntroRunning => HudPorts.Current.IsIntroRunning();

    protected override void Awake()
    {
        if (activityButton == null) throw new InvalidOperationException(GetType().Name + " at " + tolvApp.core.Extensions.GetPath(Node) + " has no activity button");
        activityButton.SetTitle(Localization.Text(TitleKey));
        activityButton.SetCallback(OnTap);
    }

    protected abstract void OnTap();

    protected void Locked(bool locked) => activityButton!.SetLocked(locked);

    protected void Info(string text, Engine.Color colour)
    {
        activityButton!.SetAdditionalInfoText(text);
        activityButton.SetAdditionalInfoColor(colour);
    }

    /// <summary>
    /// The optional callback is handed to the history item, which lets a caller set up the page, as
    /// HappeningButton does to choose the ranking.
    /// </summary>
    protected static void Open<T>(Action<T>? beforeShow = null) where T : FullscreenWindow =>
        ViewUtility.ApplyState(new FullscreenItem<T>(beforeShow), TransitionFlags.None);

    protected static string Count(int n) => n.ToString("N0", CultureInfo.CurrentCulture);
}

/// <summary>
/// Shows the campaign level, or a closing text once the player's iteration has passed the last map.
/// </summary>
public sealed class CampaignButton : AActivityButton
{
    protected override string TitleKey => "activityhub.campaign.title";

    protected override void OnEnable()
    {
        Locked(false);
        User.Changed += Refresh;
    }

    protected override void OnDisable() => User.Changed -= Refresh;

    private void Refresh()
    {
        if (Models.user is not { } u) return;
        var max = Models.con?.game.mapMaxIterations ?? 0;
        // The last map still counts as playable: with a maximum of 5, iteration 5 shows level 5
        // and iteration 6 shows the closing text.
        Info(u.iteration > max ? Localization.Text("maxLevelReached") : Localization.Text("activityhub.campaign.info", "level", u.iteration), Colors.DarkGrey);
    }

    protected override void OnTap() => HudPorts.Current.OpenActivity("MapPage");
}

/// <summary>
/// Opens the challenges once the campaign is finished, and then takes over the campaign button's
/// place in the hub.
/// </summary>
public sealed class ChallengeButton : AActivityButton
{
    public CampaignButton? campaignButton;

    protected override string TitleKey => "activityhub.challenge.title";

    protected override void OnEnable() => User.Changed += Refresh;

    protected override void OnDisable() => User.Changed -= Refresh;

    private void Refresh()
    {
        if (Models.user is not { } u) return;
        // The exact opposite of the campaign's finished test, so both buttons switch on the same
        // iteration; a missing configuration counts as a maximum of 0.
        var locked = u.iteration <= (Models.con?.game.mapMaxIterations ?? 0);
        Locked(locked);
        if (locked)
        {
            Info(Localization.Text("activityhub.challenge.locked"), Colors.MidGrey);
            return;
        }
        Info(Localization.Text("activityhub.challenge.info", "level", u.challengeLevel), Colors.DarkGrey);
        // A finished campaign leaves its place to the challenges.
        if (campaignButton != null && campaignButton.IsAlive && campaignButton.Node.ActiveSelf)
        {
            // The index is read before the campaign button is hidden, and the ActiveSelf test
            // keeps later refreshes from moving this button again.
            Node.SetSiblingIndex(campaignButton.Node.GetSiblingIndex());
            campaignButton.Node.SetActive(false);
        }
    }

    protected override void OnTap()
    {
        if (!activityButton!.IsLocked) HudPorts.Current.OpenActivity("Challenge");
    }
}

/// <summary>
/// Shows the player's rank points and, on a tap, asks the server for a duel opponent; the duel's
/// state decides what opens.
/// </summary>
public sealed class PvpButton : AActivityButton
{
    protected override string TitleKey => "activityhub.pvp.title";

    protected override void OnEnable()
    {
        Locked(IntroRunning);
        User.Changed += Refresh;
    }

    protected override void OnDisable() => User.Changed -= Refresh;

    private void Refresh()
    {
        if (Models.user is { } u) Info(Localization.Text("activityhub.pvp.info", "score", Count(u.rankPoints)), Colors.DarkGrey);
    }

    protected override void OnTap() => new GetDuelOpponent(activityButton!.ActionButton).Run(r =>
    {
        if (r.duel is not { } duel) return;
        // A duel whose battle is already running goes straight to that battle, skipping the
        // tutorial step and the details.
        if (duel.IsBattleActive() && duel.GetActiveBattle() is { } battle)
        {
            HudPorts.Current.ShowBattlePlay(battle.battleID);
            return;
        }
        Feedback.AddTutorialStep(Tutorial.PVPStep());
        Feedback.MaybeShowTutorial();
        HudPorts.Current.ShowDuelDetails(duel);
    });
}

/// <summary>The players' and the clubs' timed events; shown only while their event is on.</summary>
public abstract class AHappeningButton : AActivityButton
{
    public Image? deco;

    protected abstract All.Happening? Happening { get; }
    protected abstract bool IsGroup { get; }

    /// <summary>
    /// A missing happening, or one in any other status than these three, gives false.
    /// </summary>
    public static bool Showable(All.Happening? h) => h is { status: All.Happening.Status.active or All.Happening.Status.warmup or All.Happening.Status.cooldown };

    public void CheckVisibility() => Node.SetActive(Showable(Happening));

    /// <summary>
    /// A club event also needs a club; while the user is not loaded, that counts as having none.
    /// </summary>
    protected bool LockedNow => IntroRunning || (IsGroup && Models.user?.hasGroup != true);

    protected void OnState()
    {
        var h = Happening;
        if (!Showable(h)) return;
        if (deco != null && ResourceHolder.IsPrepared) deco.Sprite = ResourceHolder.HappeningForegroundNamed[h!.type];
        // The club button works out its lock afresh, while the player button trusts the lock last
        // set on it.
        if (IsGroup ? LockedNow : activityButton!.IsLocked)
        {
            Info(Localization.Text("activityhub.locked"), Colors.MidGrey);
            return;
        }
        switch (h!.status)
        {
            case All.Happening.Status.cooldown:
                Info(Localization.Text("activityhub.happenings.cooldown"), Colors.Red);
                break;
            case All.Happening.Status.warmup:
                activityButton!.SetAdditionalInfoColor(Colors.Yellow);
                // Writes the remaining time now, so that the new colour does not stand beside an
                // old text until the next tick.
                OnTick(Clock.ServerNow);
                break;
            default:
                activityButton!.SetAdditionalInfoColor(Colors.Green);
                OnTick(Clock.ServerNow);
                break;
        }
    }

    protected void OnTick(DateTime now)
    {
        // Returning here keeps the locked text in place; the status test below does the same for
        // the cooldown text.
        if (IsGroup && LockedNow) return;
        if (Happening is not { status: All.Happening.Status.active or All.Happening.Status.warmup } h) return;
        // The status name is part of the key, as in activityhub.happenings.warmup, so renaming an
        // enum value breaks the lookup. Both statuses count down to dtEnd.
        activityButton!.SetAdditionalInfoText(Localization.Text("activityhub.happenings." + h.status, "time", Utilities.FormatTime(h.dtEnd - now)));
    }

    protected override void OnDisable()
    {
        All.Changed -= OnState;
        App.Tick -= OnTick;
    }

    protected override void OnTap()
    {
        if (!Showable(Happening) || activityButton!.IsLocked) return;
        // Copied to a local so that the page's callback does not depend on this component.
        var group = IsGroup;
        Open<HappeningPage>(p => p.OpenRanking(group));
    }
}

/// <summary>
/// The players' event, which needs no club and is locked only while the intro runs.
/// </summary>
public sealed class HappeningButton : AHappeningButton
{
    protected override string TitleKey => "activityhub.happening.title";
    protected override All.Happening? Happening => Models.all?.happening;
    protected override bool IsGroup => false;
    public static bool IsShowable => Showable(Models.all?.happening);

    protected override void OnEnable()
    {
        // The first run reads the lock left from the last time the hub was shown.
        All.Changed += OnState;
        App.Tick += OnTick;
        Locked(IntroRunning);
    }
}

/// <summary>
/// The clubs' event, locked during the intro and for players without a club.
/// </summary>
public sealed class GroupHappeningButton : AHappeningButton
{
    protected override string TitleKey => "activityhub.grouphappening.title";
    protected override All.Happening? Happening => Models.all?.groupHappening;
    protected override bool IsGroup => true;
    public static bool IsShowable => Showable(Models.all?.groupHappening);

    protected override void OnEnable()
    {
        App.Tick += OnTick;
        Locked(LockedNow);
        All.Changed += OnState;
    }
}

/// <summary>
/// Shows the club war as running, scheduled or out of reach without a club, and opens the details
/// or registration page to match.
/// </summary>
public sealed class GroupWarButton : AActivityButton
{
    protected override string TitleKey => "groupwar.title";

    protected override void OnEnable()
    {
        Feedback.AddTutorialStep(Tutorial.GroupWarSectorSoloStep());
        Feedback.AddTutorialStep(Tutorial.GroupWarSectorGroupedStep());
        Feedback.MaybeShowTutorial();
        Locked(Models.user?.hasGroup != true);
        // The state is set directly because this button listens to ticks only; its colour is
        // chosen here, when it is enabled.
        OnState();
        App.Tick += OnTick;
    }

    protected override void OnDisable() => App.Tick -= OnTick;

    private static bool HasGroup => Models.user?.hasGroup == true;

    private void OnState()
    {
        if (!HasGroup) Info(Localization.Text("activityhub.groupWar.nogroup"), Colors.MidGrey);
        else if (Models.group?.groupWar != null)
        {
            activityButton!.SetAdditionalInfoColor(Colors.Green);
            OnTick(Clock.ServerNow);
        }
        else if (Models.all?.groupWarSchedule != null)
        {
            activityButton!.SetAdditionalInfoColor(Colors.Yellow);
            OnTick(Clock.ServerNow);
        }
        else
        {
            Info("illegal state", Colors.Red);
            Debug.LogError("uncovered group war state");
        }
    }

    private void OnTick(DateTime now)
    {
        if (!HasGroup) return;
        if (Models.group?.groupWar is { } war)
        {
            // The end is derived from the start: a war begun 600 seconds ago with a maximum of
            // 3600 shows 3000 seconds left.
            var end = war.dtStart.AddSeconds(Models.con?.game.groupWarMaxDuration ?? 0);
            activityButton!.SetAdditionalInfoText(Localization.Text("activityhub.groupwar.active", "time", Utilities.FormatTime(end - now)));
        }
        else if (Models.all?.groupWarSchedule is { } schedule)
        {
            var left = schedule.dt - now;
            // Once the scheduled time is reached the text says now instead of showing a negative
            // time.
            activityButton!.SetAdditionalInfoText(Localization.Text("activityhub.groupwar.pending", "time",
                left > TimeSpan.Zero ? Utilities.FormatTime(left) : Localization.Text("now")));
        }
    }

    protected override void OnTap()
    {
        if (!HasGroup) return;
        HudPorts.Current.OpenActivity(Models.group?.groupWar != null ? "GroupWarDetailsPage" : "GroupWarRegistrationPage");
    }
}

/// <summary>
/// Shows the player's survival score, fetched anew each time the button is enabled, and may
/// highlight the activity with a spotlight.
/// </summary>
public sealed class SurvivalButton : AActivityButton
{
    public Node? contentSpotlight;

    protected override string TitleKey => "activityhub.survival.title";

    protected override void OnEnable()
    {
        // Until the ranking names the player there is nothing to say: no empty box meanwhile, nor after an
        // answer without the player's own row.
        activityButton!.additionalInfoBorderAndGradient?.Node.SetActive(false);
        new GetRankingSurvival(GetRankingSurvival.Mode.hub, 0).Run(r =>
        {
            // The answer arrives later, when this component may be gone, and its player entry may
            // be missing or of another kind; in those cases the box stays hidden.
            if (!IsAlive || r.player is not GetRanking.UserRankProfile row) return;
            activityButton!.additionalInfoBorderAndGradient?.Node.SetActive(true);
            // A score of zero or less means there is no result to show, so the box invites the
            // player to play.
            activityButton.SetAdditionalInfoText(row.score <= 0
                ? Localization.Text("activityhub.survival.playnow").Bold().Color(Colors.Yellow)
                : Localization.Text("activityhub.survival.info", "score", Count(row.score)));
        });
        // The configuration, the player's type and a finished intro must all agree; missing data
        // counts as no.
        var spotlight = Models.con?.survival?.baseStats.showActivityHubContentSpotlight == true
                        && Models.all?.survival?.playerType == tolvApp.models.types.Survival.ActorType.PlayerShotgun
                        && !IntroRunning;
        contentSpotlight?.SetActive(spotlight);
    }

    protected override void OnTap()
    {
        if (!activityButton!.IsLocked) HudPorts.Current.OpenActivity("SurvivalOverviewPage");
    }
}
