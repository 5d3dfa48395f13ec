/*
 * Maps a faction to the four colours of its figures. Of builds the palette from fixed numbers on
 * each call, and ProfileMaterialsEntry takes the Accent of the result to tint the materials of a
 * non-player party. Skin and Gun are shared constants outside the record's fields, as they do not
 * vary by faction.
 */
using Color = Engine.Color;

namespace tolvApp.battle;

/// <summary>The cloth, trousers, accent and helmet colours of a faction's figures; the guide's are grey.</summary>
public readonly record struct FactionPalette(Color Jacket, Color Trousers, Color Accent, Color Helmet)
{
    public static readonly Color Skin = new(222, 182, 148);
    public static readonly Color Gun = new(38, 38, 44);

    /// <summary>
    /// A faction with no arm of its own gets the last, blue-jacketed palette, so the lookup does
    /// not throw for an unlisted value.
    /// </summary>
    public static FactionPalette Of(BattleUnitsDef.FactionType faction) => faction switch
    {
        BattleUnitsDef.FactionType.NpcLobos => new(new(112, 96, 80), new(62, 56, 50), new(178, 44, 32), new(92, 86, 80)),
        BattleUnitsDef.FactionType.NpcBarzinis => new(new(34, 34, 38), new(26, 26, 30), new(232, 232, 232), new(22, 22, 24)),
        BattleUnitsDef.FactionType.NpcHustlers => new(new(122, 52, 152), new(48, 32, 58), new(240, 190, 40), new(92, 42, 112)),
        BattleUnitsDef.FactionType.NpcMaras => new(new(44, 112, 204), new(216, 216, 222), new(24, 24, 64), new(32, 62, 132)),
        BattleUnitsDef.FactionType.NpcSirens => new(new(192, 40, 72), new(62, 22, 32), new(250, 152, 192), new(152, 30, 62)),
        BattleUnitsDef.FactionType.NpcSonoras => new(new(202, 152, 72), new(112, 82, 52), new(222, 92, 30), new(172, 122, 62)),
        BattleUnitsDef.FactionType.NpcVorys => new(new(42, 82, 52), new(30, 36, 30), new(202, 32, 32), new(32, 56, 36)),
        BattleUnitsDef.FactionType.BattleGuide => new(new(122, 122, 122), new(82, 82, 82), new(172, 172, 172), new(102, 102, 102)),
        _ => new(new(42, 72, 142), new(36, 40, 50), new(222, 192, 62), new(56, 82, 122)),
    };
}
