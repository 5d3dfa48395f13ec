/*
 * Connects the server's event stream to the feedback queue. Subscribe replaces the current set of
 * handlers; SubscribeAll then registers the handlers through On, which guards each one and records
 * how to undo it. Simple events go straight to EnqueueFeedback with their template, while those
 * that need checks or configuration have their own method, and messages that need the player's
 * club pass through WithClub. Message texts are composed when the event arrives, whereas the
 * battle report popup is built when its queued action runs.
 */
using tolvApp.app.services;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>
/// The 37 handlers that turn pushed server events into queued entries of one <see cref="Feedback"/>, and the
/// advertised-offer watch. All are subscribed here and nowhere else; none shows anything, the event store asks
/// the queue to show once after each batch. Disposing takes every subscription back.
/// </summary>
public sealed class FeedbackEventHandlers : IDisposable
{
    /// <summary>Reports older than this far in the future are not shown (end time minus now).</summary>
    public static readonly TimeSpan BattleReportHorizon = TimeSpan.FromHours(48);

    /// <summary>
    /// The state that instances share: which set of handlers is active. Subscribe sets it and
    /// Dispose clears it.
    /// </summary>
    private sealed class RunState { public FeedbackEventHandlers? Current; }
    private static RunState S => RunStates.Of<RunState>();
    private readonly Feedback _f;
    /// <summary>
    /// One undo action per subscription, the offer watch included; Dispose runs them and empties
    /// the list.
    /// </summary>
    private readonly List<Action> _unsubscribe = new(40);

    private FeedbackEventHandlers(Feedback feedback) => _f = feedback;

    /// <summary>Subscribes the handlers for this queue, replacing those of an earlier queue.</summary>
    public static void Subscribe(Feedback feedback)
    {
        ArgumentNullException.ThrowIfNull(feedback);
        var s = S;
        // The earlier set goes first, so that the two are not subscribed together and an event
        // does not queue its popup twice.
        s.Current?.Dispose();
        var h = new FeedbackEventHandlers(feedback);
        h.SubscribeAll();
        s.Current = h;
    }

    // A handler that fails (a configuration entry the event names is missing) is logged here, so the other
    // listeners of the same event still hear it; what it queued before the failure stays queued.
    private void On<T>(Action<T> handler) where T : class, IServerEvent
    {
        Action<T> guarded = e =>
        {
            try { handler(e); }
            catch (Exception ex) { Debug.LogException(ex); }
        };
        // The guarded delegate is what gets subscribed, so the undo step keeps the returned
        // subscription and not the handler.
        var subscription = ServerEvents.Subscribe(guarded);
        _unsubscribe.Add(subscription.Dispose);
    }

    // In the order of the table the queue documents; the offer watch last.
    private void SubscribeAll()
    {
        On<AchievementEvent>(OnAchievement);
        On<AskForEmailEvent>(_ => _f.AddFullscreenToQueue(new FullscreenItem<AskForEmailFeedback>(), true));
        On<RankUpEvent>(OnRankUp);
        On<GroupWarEndEvent>(e =>
        {
            // A result without its war or clubs would show an empty page: told in the log instead.
            if (e.groupWar is not { warID: > 0, group: not null } info)
            {
                Debug.LogWarning("groupWarEndEvent without a usable war record: nothing shown");
                return;
            }
            _f.AddFullscreenToQueue(new FullscreenItem<GroupWarOverviewPage>(p => p.SetData(info)), false);
        });
        On<BattleReportEvent>(OnBattleReport);
        On<GroupJoinedEvent>(e => WithClub(g =>
            Feedback.AddGroupFeedbackMessage(L("group.info"), L("group.joined.message", "name", Name(e.name)), g, Sound.NEW_MESSAGE)));
        // Deletion and dismissal use the plain message, because WithClub would drop them once the
        // player's club is gone.
        On<DeleteGroupEvent>(e => Feedback.AddFeedbackMessage(L("group.info"), L("group.deleted.message", "name", Name(e.name)), Sound.NEW_MESSAGE));
        On<DismissedFromGroupEvent>(e => Feedback.AddFeedbackMessage(L("group.info"), L("group.dismissed.message", "name", Name(e.name)), Sound.NEW_MESSAGE));
        On<TransportPatrolEvent>(e => _f.EnqueueFeedback(_f.patrolFeedback, e));
        On<TransportRazziaEvent>(e => _f.EnqueueFeedback(_f.razziaFeedback, e));
        On<UnlockUnitEvent>(e => _f.EnqueueFeedback(_f.unlockUnitFeedback, e));
        On<GroupRankChangedEvent>(OnGroupRankChanged);
        // The type argument names the interface, so this event and UserSurvivalHofEvent can fill
        // the same popup template.
        On<UserHofEvent>(e => _f.EnqueueFeedback<IUserHofEvent>(_f.userHofFeedback, e));
        On<GroupHofEvent>(e => _f.EnqueueFeedback(_f.groupHofFeedback, e));
        On<HappeningStartEvent>(e => _f.EnqueueFeedback(_f.happeningStartFeedback, e));
        On<HappeningEndEvent>(e => _f.EnqueueFeedback(_f.happeningEndFeedback, e));
        On<HappeningWinEvent>(e => _f.EnqueueFeedback(_f.happeningWinFeedback, e));
        On<GroupHappeningStartEvent>(e => _f.EnqueueFeedback(_f.groupHappeningStartFeedback, e));
        On<GroupHappeningEndEvent>(e => _f.EnqueueFeedback(_f.groupHappeningEndFeedback, e));
        On<GroupHappeningWinEvent>(e => _f.EnqueueFeedback(_f.groupHappeningWinFeedback, e));
        On<DurationItemExpiredEvent>(e => _f.EnqueueFeedback(_f.durationItemExpiredFeedback, e));
        On<SoldDecorationWareEvent>(e => _f.EnqueueFeedback(_f.soldDecorationWareFeedback, e));
        On<ChallengeRankUpEvent>(e => _f.EnqueueFeedback(_f.challengeRankUpFeedback, e));
        On<UnlockChallengeEvent>(e => _f.EnqueueFeedback(_f.unlockChallengeFeedback, e));
        On<OutpostRobberyEvent>(e => _f.EnqueueFeedback(_f.outpostRobberyFeedback, e));
        On<OutpostRobbedEvent>(e => _f.EnqueueFeedback(_f.outpostRobbedFeedback, e));
        On<TransportBlockEvent>(e => _f.EnqueueFeedback(_f.transportBlockFeedback, e));
        On<GroupWarAssignmentFailedEvent>(_ => WithClub(g =>
            Feedback.AddGroupFeedbackMessage(L("groupWar.title"), L("groupWar.queue.assigning.failed"), g, Sound.NEW_MESSAGE)));
        On<HolidayInfoEvent>(OnHolidayInfo);
        On<AskForReviewEvent>(_ => _f.EnqueueAction(new Feedback.TaggedAction("AskForReviewEvent", () => PlayPlatformHelper.AskForReview(App.Instance))));
        On<GroupBankPayMoneyEvent>(e => WithClub(g =>
            Feedback.AddGroupFeedbackMessage(L("group.bank.paymoneyevent.title", "ware", "money"),
                L("group.bank.paymoneyevent.message", "amount", Utilities.ShortNum(e.money, false), "ware", "money"), g, Sound.TRANSFER_WARES)));
        On<GroupQuestClaimRewardEvent>(OnGroupQuestClaimReward);
        On<GroupQuestCompletedEvent>(OnGroupQuestCompleted);
        On<GroupAchievementEvent>(OnGroupAchievement);
        On<GroupLevelUpEvent>(OnGroupLevelUp);
        On<UserSurvivalDailyEvent>(OnSurvivalDaily);
        On<UserSurvivalHofEvent>(e => _f.EnqueueFeedback<IUserHofEvent>(_f.userHofFeedback, e));

        Payment.Changed += _f.HandleOfferPopup;
        // Delegates to the same method of the same object compare equal, so this newly made one
        // removes the one added above.
        _unsubscribe.Add(() => Payment.Changed -= _f.HandleOfferPopup);
    }

    public void Dispose()
    {
        foreach (var u in _unsubscribe) u();
        _unsubscribe.Clear();
        var s = S;
        // Cleared only while this set is the current one, so that disposing an older set late does
        // not drop its successor.
        if (ReferenceEquals(s.Current, this)) s.Current = null;
    }

    /// <summary>
    /// Runs the action only if the player has an existing club. Otherwise the event is dropped
    /// without a log entry, and the checks inside the action are not made either.
    /// </summary>
    private static void WithClub(Action<Group> queue)
    {
        if (Models.group is { } g && g.Exists()) queue(g);
    }

    /// <summary>
    /// The kind goes into the exception text, so the log names the event whose handler lacked the
    /// configuration.
    /// </summary>
    private static Constants Con(string kind) =>
        Models.con ?? throw new InvalidOperationException(kind + ": no configuration");

    /// <summary>
    /// Finds the entry before queuing, so an unknown id throws with nothing queued. The popup goes
    /// in first, then the stage's rewards as an overlay if there are any.
    /// </summary>
    private void OnAchievement(AchievementEvent e)
    {
        var a = e.achievement ?? throw new ArgumentException("AchievementEvent without achievement");
        if (!Con("AchievementEvent").userAchievements.TryGetValue(a.acvId, out var entry))
            throw new KeyNotFoundException("AchievementEvent: no achievement " + a.acvId + " in the configuration");
        _f.EnqueueFeedback(_f.achievementFeedback, e);
        var rewards = entry.GetRewards(a.stage);
        if (rewards.Length > 0) _f.AddAnimatedOverlay(rewards);
    }

    private void OnRankUp(RankUpEvent e)
    {
        _f.EnqueueFeedback(_f.rankUpFeedback, e);
        // The number of troopers is worked out here, 20 per rank: reaching rank 7 shows 140.
        _f.AddAnimatedOverlay([new Reward(Reward.TargetUser, Reward.ClazzUnits, "trooper", e.newRank * 20)]);
    }

    private void OnBattleReport(BattleReportEvent e)
    {
        var battle = e.battle ?? throw new ArgumentException("BattleReportEvent without battle");
        if (!ShouldReport(battle, App.ServerNow)) return;
        // The popup is created inside the queued action, when its turn comes, and not on arrival
        // of the event.
        _f.EnqueueAction(new Feedback.TaggedAction("BattleReportEvent", battle.battleID, () =>
        {
            var popup = _f.AddOrReplace(_f.battleReportFeedback, "BattleReportEvent");
            popup.InitFromEvent(e).Node.SetActive(true);
        }));
    }

    /// <summary>
    /// Whether a report is queued: not when the battle ends more than the horizon after now (end minus now), and
    /// not when the player or the player's club defended and the defender won.
    /// </summary>
    public static bool ShouldReport(tolvApp.core.actions.GetBattleInfo.Result battle, DateTime now)
    {
        // An end 49 hours ahead is skipped; one exactly 48 hours ahead, or already past, goes on
        // to the next test.
        if (battle.dtEnd - now > BattleReportHorizon) return false;
        // A missing defender cannot match here, so such a report is queued.
        if (battle.defender is { } d && ProfileHelpers.IsMyUserOrGroup(d) && battle.winner == tolvApp.core.actions.GetBattleInfo.Party.defender) return false;
        return true;
    }

    private static void OnGroupRankChanged(GroupRankChangedEvent e) => WithClub(g =>
    {
        // Any change type other than exactly "promote" is told as a demotion, with the red rank
        // and the defeat sound.
        var promote = e.changeType == "promote";
        var me = Models.user ?? throw new InvalidOperationException("GroupRankChangedEvent: no user model");
        // The rank is read from the user model and not from the event, so the message shows what
        // the model holds at this moment.
        var rank = UserHelpers.GroupRankText(me).Color(promote ? Colors.MidGreen : Colors.MidRed);
        Feedback.AddGroupFeedbackMessage(L("group.info"), L(promote ? "group.rank.changed.promote" : "group.rank.changed.demote", "rank", rank),
            g, promote ? Sound.VICTORY : Sound.DEFEAT);
    });

    /// <summary>
    /// The event gives only a name; the holiday itself comes from the user model. If the names
    /// differ or the holiday is not visible, the event is ignored.
    /// </summary>
    private static void OnHolidayInfo(HolidayInfoEvent e)
    {
        var holiday = Models.user?.holiday;
        if (holiday == null || holiday.name != e.name || !holiday.IsVisible) return;
        Feedback.AddHolidayInfo(holiday);
    }

    private void OnGroupQuestClaimReward(GroupQuestClaimRewardEvent e) => WithClub(g =>
    {
        var now = App.ServerNow;
        // Buff rewards are kept only while the club holds an unexpired buff of that type; other
        // rewards pass unchanged. An expired buff beside one other reward leaves just the other
        // one, and if nothing is left neither message nor overlay is queued.
        var kept = (e.rewards ?? []).Where(r => r.clazz != Reward.ClazzGroupBuff || HoldsBuff(g, r.type, now)).ToArray();
        if (kept.Length == 0) return;
        if (!Con("GroupQuestClaimRewardEvent").groupQuests.TryGetValue(e.questID, out var quest))
            throw new KeyNotFoundException("GroupQuestClaimRewardEvent: no club quest " + e.questID + " in the configuration");
        Feedback.AddGroupFeedbackMessage(L("group.quest.claim.title"), L("group.quest.claim.message", "name", quest.GetTitle()), g, Sound.TRANSFER_WARES);
        _f.AddAnimatedOverlay(kept);
    });

    /// <summary>
    /// Compares the buff's text form with the reward's type, case included. An end equal to now
    /// counts as expired.
    /// </summary>
    private static bool HoldsBuff(Group g, string type, DateTime now)
    {
        foreach (var (buff, end) in g.buffs)
            if (buff.ToString() == type && end > now) return true;
        return false;
    }

    /// <summary>
    /// Told only to members who may claim quests, and only if the club quest model agrees: the
    /// quest is present, unclaimed and far enough. With 10 required, progress 9 stays silent and 10
    /// is told.
    /// </summary>
    private static void OnGroupQuestCompleted(GroupQuestCompletedEvent e) => WithClub(g =>
    {
        if (!g.HasUserRight(Group.Rights.ClaimQuests)) return;
        var quest = Models.groupQuest?.quests.FirstOrDefault(q => q.questID == e.questID);
        if (quest == null || quest.claimed || quest.progress < quest.required) return;
        if (!Con("GroupQuestCompletedEvent").groupQuests.TryGetValue(e.questID, out var entry))
            throw new KeyNotFoundException("GroupQuestCompletedEvent: no club quest " + e.questID + " in the configuration");
        Feedback.AddGroupFeedbackMessage(L("group.quest.completed.title"), L("group.quest.completed.message", "name", entry.GetTitle()), g, Sound.NEW_MESSAGE);
    });

    /// <summary>
    /// Keeps the order of the player's achievements: the entry is found first, so an unknown id
    /// queues nothing, then come the message and the overlay of the stage's rewards.
    /// </summary>
    private void OnGroupAchievement(GroupAchievementEvent e) => WithClub(g =>
    {
        var a = e.achievement ?? throw new ArgumentException("GroupAchievementEvent without achievement");
        if (!Con("GroupAchievementEvent").groupAchievements.TryGetValue(a.acvId, out var entry))
            throw new KeyNotFoundException("GroupAchievementEvent: no club achievement " + a.acvId + " in the configuration");
        Feedback.AddGroupFeedbackMessage(L("group.achievement.completed.title"), L("group.achievement.completed.message", "name", entry.GetTitle(a.stage)),
            g, Sound.NEW_MESSAGE);
        var rewards = entry.GetRewards(a.stage);
        if (rewards.Length > 0) _f.AddAnimatedOverlay(rewards);
    });

    /// <summary>
    /// The level's rewards are combined and joined with commas into the message; a level without a
    /// reward list gives an empty text. The overlay is a separate entry after it, and its tag
    /// includes the level, so two level-ups get different tags.
    /// </summary>
    private void OnGroupLevelUp(GroupLevelUpEvent e) => WithClub(g =>
    {
        if (!Con("GroupLevelUpEvent").groupLevels.TryGetValue(e.newLevel, out var level))
            throw new KeyNotFoundException("GroupLevelUpEvent: no club level " + e.newLevel + " in the configuration");
        var text = string.Join(", ", Reward.CombineImageRewards(level.rewards ?? []).Select(r => r.GetQuestRewardDescription()));
        Feedback.AddGroupFeedbackMessage(L("group.level.up.title"), L("group.level.up.message", "reward", text), g, Sound.FEEDBACK);
        _f.EnqueueAction(new Feedback.TaggedAction("GroupLevelUpEvent" + e.newLevel, () => AnimatedOverlay.Show(e)));
    });

    /// <summary>
    /// The rewards come with the event, so no configuration is needed; a missing or empty list
    /// leaves only the message.
    /// </summary>
    private void OnSurvivalDaily(UserSurvivalDailyEvent e)
    {
        Feedback.AddFeedbackMessage(L("survival.feedback.daily.title"), L("survival.feedback.daily.message", "place", N0(e.place)), Sound.VICTORY);
        if (e.rewards is { Count: > 0 } rewards) _f.AddAnimatedOverlay(rewards.ToArray());
    }
}
