/*
 * Shows the boss picture that belongs to a non-player profile's faction. SetData turns the
 * profile's faction into a FactionType, searches the factions table from the front and passes the
 * first match's reference to the image handler.
 */
using AssetUtility.Handler;
using Engine.Core;
using tolvApp.battle;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models.types;

namespace tolvApp.ui;

/// <summary>The boss picture of a non-player faction.</summary>
public sealed class NpcLogo : Component
{
    [Serializable]
    public struct FactionEntry
    {
        public BattleUnitsDef.FactionType faction;
        public object bossReference;

        public FactionEntry(BattleUnitsDef.FactionType faction, object bossReference)
        {
            this.faction = faction;
            this.bossReference = bossReference;
        }
    }

    public FactionEntry[] factions = [];
    public AssetImageHandler? factionBossHandler;

    public void SetData(INpcProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        // A faction that FactionOf cannot map is looked up as Unspecified, so it needs its own
        // entry to get a picture.
        var type = BattleReportFeedback.FactionOf(profile.faction) ?? BattleUnitsDef.FactionType.Unspecified;
        foreach (var entry in factions)
        {
            if (entry.faction != type) continue;
            factionBossHandler?.SetAssetReference(entry.bossReference);
            return;
        }
        // Reached without a match; the handler keeps the picture it had.
        Debug.LogError("Couldn't find prefab for faction " + type);
    }
}
