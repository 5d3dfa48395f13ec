/*
 * Shows a club its entry for the next war and lets a member with the right enter or withdraw it.
 * While enabled, the page listens to Group.Changed and App.Tick: Refresh redraws the view from
 * Models.group, and OnTick rewrites only the countdown. The two click handlers send a request and
 * pass Refresh as its success callback, so the view follows the models rather than the click. Once
 * a war is running, OnEnable or Refresh hands over to the details page instead.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.wars;

/// <summary>
/// The pending phase of a club war: a countdown to the next war, and entering the club into it or withdrawing
/// it again. A war that starts while the page is shown replaces it with the war's details page.
/// </summary>
public sealed class GroupWarRegistrationPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public Label? title, subtitle, infoText;
    public GroupImage? groupImage;
    public Logo? memberLogo;
    public Button? registerButton, unregisterButton;
    public Node? noRightsDisplay;

    /// <summary>
    /// True only between an OnEnable that subscribed and the next OnDisable. The early handover in
    /// OnEnable leaves it false, so OnDisable then has nothing to remove.
    /// </summary>
    private bool _subscribed;

    protected override void Awake()
    {
        titleBar?.SetTitle(GroupWarTexts.Get("groupWar.title"));
        titleBar?.SetBackAndHomeCallback(this);
        registerButton?.OnClick.AddListener(OnRegisterClick);
        unregisterButton?.OnClick.AddListener(OnUnregisterClick);
    }

    protected override void OnEnable()
    {
        if (Models.group?.groupWar != null)
        {
            // Back in the history after the war started: an ordinary way here, not a fault; hand over as a
            // refresh would instead of staying stale.
            Debug.Log("GroupWarRegistrationPage open(ed)/refreshed during groupWar");
            HandOverToDetails(Models.group.groupWar.warID);
            return;
        }
        _subscribed = true;
        if (subtitle != null) subtitle.Text = "";
        Group.Changed += Refresh;
        App.Tick += OnTick;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Group.Changed -= Refresh;
        App.Tick -= OnTick;
    }

    private static bool HasClub => Models.group is { } g && g.Exists();

    private void OnTick(DateTime now)
    {
        if (!HasClub || Models.group!.groupWar != null || subtitle == null) return;
        subtitle.Text = SubtitleText(Models.all?.groupWarSchedule, now);
    }

    /// <summary>
    /// DateTime subtraction ignores Kind, so the schedule is brought to UTC first and now must be
    /// UTC as well. With dt at 18:00 and now at 17:30 the text holds 30 minutes; at exactly 18:00
    /// the rest is zero, which already gives the "now" text.
    /// </summary>
    public static string SubtitleText(models.All.GroupWarSchedule? schedule, DateTime now)
    {
        if (schedule == null) return "";
        var left = GroupWarTexts.AsUtc(schedule.dt) - now;
        return left > TimeSpan.Zero
            ? GroupWarTexts.Get("groupwar.registration.subtitle", "time", Utilities.FormatTime(left))
            : GroupWarTexts.Get("now");
    }

    public void Refresh()
    {
        if (!HasClub)
        {
            Debug.Log("GroupWarRegistrationPage opened/refreshed without group");
            if (HistoryItem is { } item) ViewUtility.RemoveHistoryStates(item);
            ViewUtility.Back();
            return;
        }
        var club = Models.group!;
        groupImage?.SetData(club, true);
        if (club.groupWar is { } war)
        {
            Debug.Log("GroupWarRegistrationPage open(ed)/refreshed during groupWar");
            HandOverToDetails(war.warID);
            return;
        }
        var registration = club.groupWarRegistration;
        var entered = registration != null;
        memberLogo?.SetActive(entered);
        groupImage?.SetActive(!entered);
        if (title != null) title.Text = GroupWarTexts.Get(entered ? "groupwar.registration.title.registered" : "groupwar.registration.title.unregistered");
        // Fills the countdown at once instead of leaving it to the next tick.
        OnTick(App.ServerNow);
        if (entered)
        {
            var member = registration!.member;
            if (infoText != null)
                infoText.Text = GroupWarTexts.Get("groupWar.registration.memberText", "name", GroupWarTexts.Player(member?.name),
                    "time", GroupWarTexts.AsUtc(registration.dt).ToLocalTime().ToString("t", CultureInfo.CurrentCulture));
            registerButton?.SetActive(false);
            var canUnregister = club.CanMyUserUnregisterFromGroupWar();
            unregisterButton?.SetActive(canUnregister);
            noRightsDisplay?.SetActive(!canUnregister);
            if (member != null) memberLogo?.SetData(member, true);
        }
        else
        {
            unregisterButton?.SetActive(false);
            var canRegister = club.CanMyUserRegisterForGroupWar();
            // The button needs both the right and a ready club, while the notice below depends on
            // the right alone: with the right but an unready club, neither is shown.
            registerButton?.SetActive(canRegister && club.IsGroupReadyForGroupWar());
            noRightsDisplay?.SetActive(!canRegister);
            if (infoText != null) infoText.Text = GroupWarTexts.Get("groupWar.registration.hint");
        }
    }

    private void HandOverToDetails(int warID)
    {
        // Drops this page's history states before the details page opens, so that going back does
        // not lead here again. Without a HistoryItem only this removal is skipped.
        if (HistoryItem is { } item) ViewUtility.RemoveHistoryStates(item);
        ViewUtility.ApplyState(new FullscreenItem<GroupWarDetailsPage>(p => p.SetData(warID)), TransitionFlags.None);
    }

    /// <summary>
    /// Tests the club again at click time, against the models as they are now. Readiness comes
    /// first, so a member of an unready club gets the member-count error even when the right is
    /// missing too.
    /// </summary>
    private void OnRegisterClick()
    {
        if (registerButton is not { Interactable: true } button || !button.Node.ActiveInHierarchy) return;
        Sound.BUTTON.Play();
        var club = Models.group;
        if (club == null) return;
        if (!club.IsGroupReadyForGroupWar()) Dialog.Error(GroupWarTexts.Get("groupWar.registration.errMinMembers"));
        else if (!club.CanMyUserRegisterForGroupWar()) Dialog.Error(GroupWarTexts.Get("groupWar.errNoRight"));
        else GroupWarPorts.Current.Requests.RegisterForGroupWar(button, Refresh);
    }

    private void OnUnregisterClick()
    {
        if (unregisterButton is not { Interactable: true } button || !button.Node.ActiveInHierarchy) return;
        Sound.BUTTON.Play();
        var club = Models.group;
        if (club == null) return;
        if (!club.CanMyUserUnregisterFromGroupWar()) Dialog.Error(GroupWarTexts.Get("groupWar.errNoRight"));
        else GroupWarPorts.Current.Requests.UnregisterFromGroupWar(button, Refresh);
    }
}
