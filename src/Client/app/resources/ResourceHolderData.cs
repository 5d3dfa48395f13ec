/*
 * Carries the authored sprites, reference sets and definitions as plain fields that are filled
 * first and then passed to ResourceHolder.InitResources. Arrays default to empty and reference
 * sets to new objects, but two fields need real content: emptySprite and battleUnitDefs.
 */
using Engine.UI;
using tolvApp.battle;
using tolvApp.town;
using tolvApp.ui;

namespace tolvApp.resources;

/// <summary>The pictures and definitions the game scene's root hands to <see cref="ResourceHolder"/>.</summary>
public sealed class ResourceHolderData
{
    /// <summary>
    /// The position in the array becomes the key, so reordering changes which achievement shows
    /// which picture.
    /// </summary>
    public Sprite[] userAchievements = [];
    public Sprite[] groupAchievements = [];
    /// <summary>
    /// Names must be whole numbers, as for ranks, challengeRanks, groupLevels and positionIcons.
    /// </summary>
    public Sprite[] quests = [];
    public Sprite[] questRewards = [];
    public Sprite[] ranks = [];
    public Sprite[] challengeRanks = [];
    public Sprite[] groupLevels = [];
    public Sprite[] resources = [];
    public Sprite[] productions = [];
    public IndexedAtlasedSpriteReferences mapImages = new();
    public FactionBossSpriteReferences factionBossSprites = new();
    public FactionColorCollection factionColorCollection = new();
    public StringKeyedAtlasedSpriteReferences buildings = new();
    public StringKeyedAtlasedSpriteReferences outpostSprites = new();
    public Sprite[] charUnits = [];
    /// <summary>
    /// Pairs instead of bare sprites, because the lookup key differs from the sprite's name.
    /// </summary>
    public ResourceHolder.SpriteAndKey[] unitIcons = [];
    public Sprite[] boosterIcons = [];
    public IndexedGroupImageItemDefCollection[] groupImageItemDefCollections = [];
    public Sprite[] premiumIcons = [];
    public Sprite[] durationIcons = [];
    public Sprite[] skinImages = [];
    public Sprite[] skinIcons = [];
    public Sprite[] groupMemberStatus = [];
    public IntKeyedAtlasedSpriteReferences bikeImages = new();
    public IntKeyedAtlasedSpriteReferences bikeBackgrounds = new();
    public IntKeyedAtlasedSpriteReferences decorationImages = new();
    public Sprite[] decorationWareImages = [];
    public Sprite[] positionIcons = [];
    public Sprite[] happeningForeground = [];
    /// <summary>
    /// Has no default; it becomes the fallback of each sprite bundle.
    /// </summary>
    public Sprite emptySprite = null!;
    /// <summary>
    /// Needs at least one entry, or InitResources throws; the first is the fallback.
    /// </summary>
    public BattleUnitsDef[] battleUnitDefs = [];
    public StringKeyedAtlasedSpriteReferences groupBuffs = new();
    public StringKeyedAtlasedSpriteReferences survivalIcons = new();
    public StringKeyedAtlasedSpriteReferences survivalMapIcons = new();
    public StringKeyedAtlasedSpriteReferences survivalObjectiveIcons = new();
    public StringKeyedAtlasedSpriteReferences survivalWeaponIcons = new();
}
