using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>Sends the line-up against a target; the server fights the battle and answers with its record.</summary>
public sealed class StartBattle : AbstractUserAction<GetBattleInfo.Result>
{
    public StartBattle(ActionButton button, int sectorID, IDictionary<string, int> units, IDictionary<string, int> positions,
        string[]? boosters, int defenderUserID, int originalBattleID) : base("startBattle", button) =>
        AddField("params", JsonHelper.Serialize(new StartBattleParams(sectorID, units, positions, boosters, defenderUserID, originalBattleID)));
}

/// <summary>Sets the town's defence line-up; the answer is the record of a trial fight.</summary>
public sealed class SetTownDefense : AbstractUserAction<GetBattleInfo.Result>
{
    public SetTownDefense(ActionButton button, IDictionary<string, int> units, IDictionary<string, int> positions, string[]? boosters)
        : base("setTownDefense", button) =>
        AddField("params", JsonHelper.Serialize(new TownDefenseParams(units, positions, boosters)));
}

/// <summary>The record of one battle.</summary>
public partial class GetBattleInfo : AbstractAction<GetBattleInfo.Result>
{
    public GetBattleInfo(int battleID) : base("getBattleInfo", HttpMethod.Get, null) => AddField("battleID", battleID);

    public partial class Result : AResult
    {
        /// <summary>The localized sentence telling the player how the battle went.</summary>
        public string GetResultDescription(bool playerIsAttacker, bool playerIsWinner)
        {
            var w = playerIsWinner;
            string key;
            if (IsGroupWar())
                key = playerIsAttacker ? (w ? "groupWarWin" : "groupWarLose") : (w ? "groupWarDefenseWin" : "groupWarDefenseLose");
            else if (IsDuel())
                key = playerIsAttacker ? (w ? "duelWin" : "duelLose") : (w ? "defenseWin" : "defenseLose");
            else if (IsRevenge())
                key = playerIsAttacker ? (w ? "revengeWin" : "revengeLose") : (w ? "defenseWin" : "defenseRevengeLose");
            else if (IsTown())
                key = w ? "win" : "lose";
            else if (IsChallenge())
                key = w ? "challengeWin" : "challengeLose";
            else if (IsOutpost())
                key = w ? "outpostWin" : "outpostLose";
            else if (IsTransport())
                key = w ? "transportWin" : "transportLose";
            else
            {
                Debug.LogError("GetResultText() failed - sectorID = " + sectorID.ToString(CultureInfo.InvariantCulture)
                    + ", playerIsAttacker = " + playerIsAttacker + ", playerIsWinner = " + playerIsWinner);
                key = w ? "genericWin" : "genericLose";
            }
            IProfile? other = playerIsAttacker ? defender : attacker;
            return Localization.Text("battle.result." + key + ".text", "opponent", other?.name ?? "");
        }
    }
}

/// <summary>The player's battle list.</summary>
public sealed partial class GetBattles : AbstractAction<GetBattles.Result>
{
    public GetBattles() : base("getBattles", HttpMethod.Get, null) => AddField("userID", OwnIds.UserID());
}

/// <summary>Marks every battle report as seen.</summary>
public sealed class MarkBattlesRead : AbstractAction<DefaultResult>
{
    public MarkBattlesRead() : base("markBattlesRead")
    {
    }
}

/// <summary>The battles the player may still avenge.</summary>
public sealed partial class GetPossibleRevenges : AbstractAction<GetPossibleRevenges.Result>
{
    public GetPossibleRevenges() : base("getPossibleRevenges", HttpMethod.Get, null) => AddField("userID", OwnIds.UserID());
}

/// <summary>The target of a revenge for a lost battle.</summary>
public sealed class GetRevengeOpponent : AbstractAction<GetRevengeOpponent.Result>
{
    public sealed class Result : AResult
    {
        public Revenge? revenge;
    }

    public GetRevengeOpponent(int battleID) : base("getRevengeOpponent", HttpMethod.Get, null) => AddField("battleID", battleID);
}

/// <summary>The current duel opponent.</summary>
public sealed class GetDuelOpponent : AbstractUserAction<GetDuelOpponent.Result>
{
    public sealed class Result : AResult
    {
        public Duel? duel;
    }

    public GetDuelOpponent(ActionButton button) : base("getDuelOpponent", button, HttpMethod.Get, null)
    {
    }
}

/// <summary>Draws a new duel opponent, for coins.</summary>
public sealed class ChangeDuelOpponent : AbstractUserAction<GetDuelOpponent.Result>
{
    public ChangeDuelOpponent(ActionButton button) : base("changeDuelOpponent", button)
    {
    }

    public override void OnSuccess(GetDuelOpponent.Result result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", Models.con?.game?.duelChangeCoins ?? 0, "changeOpponent", "duel");
}

/// <summary>Draws a new duel opponent with a token instead of coins.</summary>
public sealed class ChangeDuelOpponentWithToken : AbstractUserAction<GetDuelOpponent.Result>
{
    public ChangeDuelOpponentWithToken(ActionButton button) : base("changeDuelOpponentWithToken", button)
    {
    }
}

/// <summary>The ids of the player's own user and club that some requests carry.</summary>
internal static class OwnIds
{
    public static int UserID() => Models.user?.userID ?? throw new InvalidOperationException("user model not available");

    public static int GroupID() => Models.group?.groupID ?? throw new InvalidOperationException("group model not available");
}
