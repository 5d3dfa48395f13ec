/*
 * Sends each club-economy request by building a new action object and running it at once, keeping
 * no state between calls. Where a control started the request, it is wrapped in an ActionButton
 * that goes to the action. Some requests run without callbacks, so their caller gets no result
 * here; the others pass the result or the exception to the callbacks given.
 */
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models.types;

namespace tolvApp.clubs.economy;

/// <summary>The club-economy requests over the run's connection.</summary>
public sealed class ClubEconomyRequests : IClubEconomyRequests
{
    public static readonly ClubEconomyRequests Instance = new();

    private static ActionButton B(Selectable button) => new(button);

    public void SetGroupTraining(Selectable button, IDictionary<string, int> training) => new SetGroupTraining(B(button), training).Run();

    public void BuyGroupTrainingReset(Selectable button) => new BuyGroupTrainingReset(B(button)).Run();

    public void GetMemberBalances(GetMemberBalances.GetMemberBalancesType type, Action<GetMemberBalances.Result> ok, Action<Exception> failed) =>
        new GetMemberBalances(type).Run(ok, failed);

    public void SetMemberTaxLevel(Selectable button, int taxLevel) => new SetMemberTaxLevel(B(button), taxLevel).Run();

    public void GetMemberPayoutBalances(int userId, int limit, int balanceId, Action<GetMemberPayoutBalances.Result> ok, Action<Exception> failed) =>
        new GetMemberPayoutBalances(userId, limit, balanceId).Run(ok, failed);

    /// <summary>
    /// Answers with the same result type as GetMemberPayoutBalances, so one ok handler can serve
    /// both.
    /// </summary>
    public void PayoutMember(Selectable button, int userId, int money, Action<GetMemberPayoutBalances.Result> ok, Action<Exception> failed) =>
        new PayoutMember(B(button), userId, money).Run(ok, failed);

    /// <summary>
    /// Unwraps the user from the result; ok must accept null, which is not turned into a failure.
    /// </summary>
    public void GetUser(int userId, Action<IUserProfile?> ok, Action<Exception> failed) =>
        new GetUser(userId).Run(r => ok(r.user), failed);

    public void ClaimGroupQuest(Selectable button, int questID) => new ClaimGroupQuest(B(button), questID).Run();

    public void PrioritizeGroupQuest(Selectable button, int questID) => new PrioritizeGroupQuest(B(button), questID).Run();

    public void RerollGroupQuest(Selectable button, int questID) => new RerollGroupQuest(B(button), questID).Run();

    /// <summary>
    /// The action's result is dropped, so done only signals that it succeeded.
    /// </summary>
    public void RefreshGroupQuests(Action done, Action<Exception> failed) => new RefreshGroupQuests().Run(_ => done(), failed);
}
