/*
 * Separates the economy pages from the way their requests are sent. Calls that take callbacks
 * report back to the caller; those with a button alone return nothing, and the training tab, for
 * one, sees the outcome through its model listener.
 */
using Engine.UI;
using tolvApp.core.actions;
using tolvApp.models.types;

namespace tolvApp.clubs.economy;

/// <summary>
/// The club-economy requests as the pages send them; the shipped pages use <see cref="ClubEconomyRequests"/>,
/// tests hand in a recorder.
/// </summary>
public interface IClubEconomyRequests
{
    /// <summary>
    /// The dictionary holds the total points per training key, saved plus newly placed, not the
    /// differences.
    /// </summary>
    void SetGroupTraining(Selectable button, IDictionary<string, int> training);
    void BuyGroupTrainingReset(Selectable button);
    void GetMemberBalances(GetMemberBalances.GetMemberBalancesType type, Action<GetMemberBalances.Result> ok, Action<Exception> failed);
    void SetMemberTaxLevel(Selectable button, int taxLevel);
    void GetMemberPayoutBalances(int userId, int limit, int balanceId, Action<GetMemberPayoutBalances.Result> ok, Action<Exception> failed);
    void PayoutMember(Selectable button, int userId, int money, Action<GetMemberPayoutBalances.Result> ok, Action<Exception> failed);
    void GetUser(int userId, Action<IUserProfile?> ok, Action<Exception> failed);
    void ClaimGroupQuest(Selectable button, int questID);
    void PrioritizeGroupQuest(Selectable button, int questID);
    void RerollGroupQuest(Selectable button, int questID);
    void RefreshGroupQuests(Action done, Action<Exception> failed);
}
