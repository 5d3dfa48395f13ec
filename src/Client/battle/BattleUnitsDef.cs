using Engine.Core;
using tolvApp.core;

namespace tolvApp.battle;

/// <summary>
/// The figure templates of one faction, one per unit template; the registry files it under <see cref="faction"/>.
/// </summary>
public sealed class BattleUnitsDef
{
    public enum FactionType
    {
        Unspecified = 0,
        Player = 1,
        NpcLobos = 2,
        NpcBarzinis = 3,
        NpcHustlers = 4,
        NpcMaras = 5,
        NpcSirens = 6,
        NpcSonoras = 7,
        NpcVorys = 8,
        BattleGuide = 9,
    }

    public FactionType faction;
    public Template<UnitController>? assaultRef, engineerRef, reconRef, specopsRef, supportRef, trooperRef;

    public FactionType Faction => faction;

    /// <summary>The template of a unit type; a type this table does not list raises.</summary>
    public Template<UnitController>? GetUnitTemplate(string unitModelType) => unitModelType switch
    {
        "assault" or "assault2" => assaultRef,
        "engineer" or "gunner" => engineerRef,
        "recon" or "sniper" => reconRef,
        "specops" or "response" => specopsRef,
        "support" or "support2" => supportRef,
        "trooper" or "trooper2" => trooperRef,
        _ => throw new ArgumentOutOfRangeException(nameof(unitModelType), unitModelType, null),
    };

    /// <summary>
    /// The template of a unit type from server data: an unknown type is logged and answered with false, so a
    /// line-up is placed without that entry instead of failing.
    /// </summary>
    public bool TryGetUnitTemplate(string unitModelType, out Template<UnitController>? template)
    {
        try
        {
            template = GetUnitTemplate(unitModelType);
            return true;
        }
        catch (ArgumentOutOfRangeException)
        {
            Debug.LogError("unknown unit type " + BattleLog.Escape(unitModelType) + ": its figure is left out of the line-up");
            template = null;
            return false;
        }
    }

    /// <summary>The entries whose unit type has a figure; the others are logged and left out.</summary>
    public UnitModel[] PlaceableModels(IReadOnlyList<UnitModel> models)
    {
        var kept = new List<UnitModel>(models.Count);
        foreach (var m in models)
            if (TryGetUnitTemplate(m.type, out _)) kept.Add(m);
        return kept.ToArray();
    }
}
