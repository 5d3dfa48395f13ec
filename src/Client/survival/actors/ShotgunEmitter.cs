namespace tolvApp.survival.actors;

/// <summary>The shotgun emitter; this step holds only the spawn-place choices it shares with the actor helpers.</summary>
public static class ShotgunEmitter
{
    public enum ParentType
    {
        Global = 0,
        Self = 1,
        Parent = 2,
        Anchor = 3,
    }
}
