namespace tolvApp.battle;

/// <summary>Told when a shot started with <see cref="UnitController.StartShot"/> is over.</summary>
public interface IShotEnd
{
    void ShotEnded(UnitController shooter);
}
