namespace tolvApp.survival.actors;

/// <summary>Something a magnet can pull in.</summary>
public interface IPickupable
{
    void StartPickup(BattleActor actor);
    void FinishPickup();
}
