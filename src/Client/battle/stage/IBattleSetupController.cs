using tolvApp.models;
using tolvApp.town;

namespace tolvApp.battle;

/// <summary>What the line-up editor and the unit selection page need of the side they edit.</summary>
public interface IBattleSetupController
{
    event Action<SetupModel> SetupModelChanged;
    event Action<int> UnitCountChanged;
    SetupModel Setup { get; }
    BattleRole PlayerRole { get; }
    Constants.Unit[] AllowedUnitTypes { get; }
    ACameraController CameraController { get; }
    int SectorId { get; }
    int GetUnitCount();
    void SetUnits(UnitModel[] units);
    Constants.UnitPosition GetUnitPosition(int positionIndex);
    void OpenSelectUnitPage(int positionIndex);

    /// <summary>Whether the side can put this type on a position now: unlocked and not held by a mission.</summary>
    bool Offers(Constants.Unit unit) => unit.IsUnlockedAndAvailable();

    /// <summary>The most of this type one position can take; no limit beyond the side's count by default.</summary>
    int MostOf(string unitType) => int.MaxValue;
}
