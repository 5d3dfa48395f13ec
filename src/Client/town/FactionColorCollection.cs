/*
 * Maps a faction to two owner colours, one for individual materials and one for atlas-replace
 * materials. The table is either the built-in one, where the second colour is derived from the
 * first, or an array the caller passes in. Lookup scans it in order and falls back to the first
 * entry, so the order of entries matters.
 */
using System.Numerics;
using tolvApp.battle;
using tolvApp.core;

namespace tolvApp.town;

/// <summary>The owner colours per non-player faction: one for the individual materials, one for the atlas-replace ones.</summary>
public sealed class FactionColorCollection
{
    public sealed class Entry
    {
        public BattleUnitsDef.FactionType factionType;
        public Vector4 individualMatColor;
        public Vector4 atlasReplaceMatColor;

        public BattleUnitsDef.FactionType FactionType => factionType;
        public Vector4 IndividualMatColor => individualMatColor;
        public Vector4 AtlasReplaceMatColor => atlasReplaceMatColor;
    }

    /// <summary>
    /// Needs at least one entry, because the fallback lookup reads index 0.
    /// </summary>
    public Entry[] entries;

    /// <summary>The colours the game ships with, one per faction.</summary>
    public FactionColorCollection() => entries =
    [
        E(BattleUnitsDef.FactionType.Player, 0.77f, 0.77f, 0.77f),
        E(BattleUnitsDef.FactionType.NpcLobos, 0.55f, 0.35f, 0.20f),
        E(BattleUnitsDef.FactionType.NpcBarzinis, 0.20f, 0.25f, 0.55f),
        E(BattleUnitsDef.FactionType.NpcHustlers, 0.85f, 0.65f, 0.15f),
        E(BattleUnitsDef.FactionType.NpcMaras, 0.15f, 0.55f, 0.30f),
        E(BattleUnitsDef.FactionType.NpcSirens, 0.75f, 0.25f, 0.60f),
        E(BattleUnitsDef.FactionType.NpcSonoras, 0.85f, 0.40f, 0.15f),
        E(BattleUnitsDef.FactionType.NpcVorys, 0.35f, 0.35f, 0.40f),
        E(BattleUnitsDef.FactionType.BattleGuide, 0.30f, 0.60f, 0.80f),
    ];

    /// <summary>
    /// Keeps the caller's array itself, so later changes to that array show up in lookups.
    /// </summary>
    public FactionColorCollection(Entry[] entries) => this.entries = entries ?? throw new ArgumentNullException(nameof(entries));

    /// <summary>
    /// The atlas-replace colour is the individual one at 70 percent with alpha left at 1, so a red
    /// of 0.20 becomes 0.14.
    /// </summary>
    private static Entry E(BattleUnitsDef.FactionType f, float r, float g, float b) => new()
    {
        factionType = f,
        individualMatColor = new Vector4(r, g, b, 1),
        atlasReplaceMatColor = new Vector4(r * 0.7f, g * 0.7f, b * 0.7f, 1),
    };

    /// <summary>The faction's entry; an unknown one logs and falls back to the first.</summary>
    public Entry GetColorEntry(BattleUnitsDef.FactionType faction)
    {
        // If a faction is listed twice, the earlier entry wins.
        foreach (var e in entries)
            if (e.factionType == faction) return e;
        Debug.LogError("Didn't find decoration entry for faction " + faction);
        // In the built-in table this is the grey Player entry.
        return entries[0];
    }
}
