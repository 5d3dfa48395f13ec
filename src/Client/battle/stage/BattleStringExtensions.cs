/*
 * Translates a faction text by exact, case-sensitive match, and answers with a usable faction even
 * for unknown input.
 */
using tolvApp.core;

namespace tolvApp.battle;

/// <summary>The server's faction texts as faction types.</summary>
public static class BattleStringExtensions
{
    /// <summary>
    /// A constant, so it can serve as a case label below and be used by other code.
    /// </summary>
    public const string BackendFactionLobos = "lobos";

    public static BattleUnitsDef.FactionType ToFactionType(this string? faction)
    {
        switch (faction)
        {
            case "players": return BattleUnitsDef.FactionType.Player;
            case BackendFactionLobos: return BattleUnitsDef.FactionType.NpcLobos;
            case "barzinis": return BattleUnitsDef.FactionType.NpcBarzinis;
            case "hustlers": return BattleUnitsDef.FactionType.NpcHustlers;
            case "maras": return BattleUnitsDef.FactionType.NpcMaras;
            case "sirens": return BattleUnitsDef.FactionType.NpcSirens;
            case "sonoras": return BattleUnitsDef.FactionType.NpcSonoras;
            case "vorys": return BattleUnitsDef.FactionType.NpcVorys;
            // Null and differently cased texts land here too; Escape prints null as "(null)" and
            // bounds what an unknown text adds to the log.
            default:
                Debug.LogError("Couldn't find Faction " + BattleLog.Escape(faction) + ", returning NpcLobos instead.");
                return BattleUnitsDef.FactionType.NpcLobos;
        }
    }
}
