/*
 * Holds the table that turns a "$type" name from the wire into the class that stands for it. The
 * table is written once as an ordered list, and a dictionary for lookup by name is built from it
 * when the class is initialised. Names reads the list itself, so it keeps the written order, while
 * DefaultMappings serves lookups and promises no order. Nothing is registered at run time, so a
 * new wire type needs a line in the list.
 */
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core;

/// <summary>
/// The "$type" registry: wire name to class, in the server's order. Polymorphic model objects first, then
/// the server events. Each class is listed here when it is built.
/// </summary>
public static class TypeRegistry
{
    /// <summary>
    /// The wire name can't be derived from the class name: "user" gives UserProfile, "userProfile"
    /// gives UserProfileable, and "groupWarAssignmentFailed" lacks the Event ending its class has.
    /// This field has to stay above DefaultMappings, because static initialisers run in textual
    /// order and Build would otherwise loop over null.
    /// </summary>
    private static readonly (string Name, Type Type)[] Entries =
    [
        ("admin", typeof(AdminProfile)),
        ("group", typeof(GroupProfile)),
        ("npc", typeof(NpcProfile)),
        ("user", typeof(UserProfile)),
        ("userProfile", typeof(UserProfileable)),
        ("paymentHolidayOffer", typeof(Payment.HolidayOffer)),
        ("paymentOffer", typeof(Payment.Offer)),
        ("paymentProduct", typeof(PaymentProductModel)),
        ("paymentProductCollection", typeof(PaymentProductCollectionModel)),
        ("paymentProductWithBags", typeof(PaymentProductWithBagsModel)),
        ("achievementEvent", typeof(AchievementEvent)),
        ("askForEmailEvent", typeof(AskForEmailEvent)),
        ("askForReviewEvent", typeof(AskForReviewEvent)),
        ("battleReportEvent", typeof(BattleReportEvent)),
        ("challengeRankUpEvent", typeof(ChallengeRankUpEvent)),
        ("chatMessageEvent", typeof(ChatMessageEvent)),
        ("deleteGroupEvent", typeof(DeleteGroupEvent)),
        ("dismissedFromGroupEvent", typeof(DismissedFromGroupEvent)),
        ("durationItemExpiredEvent", typeof(DurationItemExpiredEvent)),
        ("freeCoinEarnEvent", typeof(FreeCoinEarnEvent)),
        ("friendStatusChangedEvent", typeof(FriendStatusChangedEvent)),
        ("groupAchievementEvent", typeof(GroupAchievementEvent)),
        ("groupBankPayMoneyEvent", typeof(GroupBankPayMoneyEvent)),
        ("groupHappeningEndEvent", typeof(GroupHappeningEndEvent)),
        ("groupHappeningStartEvent", typeof(GroupHappeningStartEvent)),
        ("groupHappeningWinEvent", typeof(GroupHappeningWinEvent)),
        ("groupHofEvent", typeof(GroupHofEvent)),
        ("groupJoinedEvent", typeof(GroupJoinedEvent)),
        ("groupLevelUpEvent", typeof(GroupLevelUpEvent)),
        ("groupQuestClaimRewardEvent", typeof(GroupQuestClaimRewardEvent)),
        ("groupQuestCompletedEvent", typeof(GroupQuestCompletedEvent)),
        ("groupRankChangedEvent", typeof(GroupRankChangedEvent)),
        ("groupWarAssignmentFailed", typeof(GroupWarAssignmentFailedEvent)),
        ("groupWarEndEvent", typeof(GroupWarEndEvent)),
        ("happeningEndEvent", typeof(HappeningEndEvent)),
        ("happeningStartEvent", typeof(HappeningStartEvent)),
        ("happeningWinEvent", typeof(HappeningWinEvent)),
        ("holidayInfoEvent", typeof(HolidayInfoEvent)),
        ("mainLevelEvent", typeof(MainLevelEvent)),
        ("mapDistrictEvent", typeof(MapDistrictEvent)),
        ("modelsEvent", typeof(ModelsEvent)),
        ("outpostRobbedEvent", typeof(OutpostRobbedEvent)),
        ("outpostRobberyEvent", typeof(OutpostRobberyEvent)),
        ("paidCentEvent", typeof(PaidCentEvent)),
        ("paymentCoinEarnEvent", typeof(PaymentCoinEarnEvent)),
        ("rankUpEvent", typeof(RankUpEvent)),
        ("requestIfaEvent", typeof(RequestIfaEvent)),
        ("requestPushTokenEvent", typeof(RequestPushTokenEvent)),
        ("soldDecorationWareEvent", typeof(SoldDecorationWareEvent)),
        ("transportBlockEvent", typeof(TransportBlockEvent)),
        ("transportPatrolEvent", typeof(TransportPatrolEvent)),
        ("transportRazziaEvent", typeof(TransportRazziaEvent)),
        ("unlockChallengeEvent", typeof(UnlockChallengeEvent)),
        ("unlockUnitEvent", typeof(UnlockUnitEvent)),
        ("userHofEvent", typeof(UserHofEvent)),
        ("userMessageEvent", typeof(UserMessageEvent)),
        ("userSurvivalDailyEvent", typeof(UserSurvivalDailyEvent)),
        ("userSurvivalHofEvent", typeof(UserSurvivalHofEvent)),
    ];

    /// <summary>
    /// Built once and shared by all callers. A name that is not in the list has no entry, so the
    /// indexer throws for it and TryGetValue returns false.
    /// </summary>
    public static IReadOnlyDictionary<string, Type> DefaultMappings { get; } = Build();


    /// <summary>The names in registry order.</summary>
    public static IEnumerable<string> Names => Entries.Select(e => e.Name);

    private static Dictionary<string, Type> Build()
    {
        // Ordinal comparison makes names case-sensitive: "rankUpEvent" is found, "RankUpEvent" is
        // not.
        var d = new Dictionary<string, Type>(StringComparer.Ordinal);
        // TryAdd refuses a name that is already present, so a repeated name stops initialisation
        // and surfaces as a TypeInitializationException instead of one class silently replacing
        // another. Only names are checked; the same class under two names passes.
        foreach (var (name, type) in Entries)
            if (!d.TryAdd(name, type)) throw new InvalidOperationException($"$type name '{name}' is registered twice");
        return d;
    }
}
