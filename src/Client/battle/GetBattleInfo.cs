/*
 * Requests one battle's record by its id and turns the outcome into a sentence for the player.
 * GetResultDescription asks ResultDescriptionKey for the key that fits sector, role and result,
 * then localizes it with the opponent's name.
 */
using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>The record of one battle.</summary>
public partial class GetBattleInfo : AbstractAction<GetBattleInfo.Result>
{
    public GetBattleInfo(int battleID) : base("getBattleInfo", HttpMethod.Get, null) => AddField("battleID", battleID);

    public partial class Result : AResult
    {
        /// <summary>The localized sentence telling the player how the battle went.</summary>
        public string GetResultDescription(bool playerIsAttacker, bool playerIsWinner)
        {
            // The opponent is the other side; a record without that profile yields an empty name.
            IProfile? other = playerIsAttacker ? defender : attacker;
            // A duel won as attacker, for example, reads "battle.result.duelWin.text".
            return Localization.Text("battle.result." + ResultDescriptionKey(playerIsAttacker, playerIsWinner) + ".text", "opponent", other?.name ?? "");
        }

        /// <summary>Which outcome sentence fits the player's role and result in this sector.</summary>
        public string ResultDescriptionKey(bool playerIsAttacker, bool playerIsWinner)
        {
            // The first matching sector kind decides. The role matters only for group wars, duels
            // and revenges; a successful defence in a duel or revenge shares "defenseWin", while a
            // lost one gives "defenseLose" or "defenseRevengeLose".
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
                // A sector of no known kind is logged and still gets a generic sentence, so the
                // player sees a result.
                Debug.LogError("GetResultText() failed - sectorID = " + sectorID.ToString(CultureInfo.InvariantCulture)
                    + ", playerIsAttacker = " + playerIsAttacker + ", playerIsWinner = " + playerIsWinner);
                key = w ? "genericWin" : "genericLose";
            }
            return key;
        }
    }
}
