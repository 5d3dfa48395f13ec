namespace tolvApp.app.scene;

/// <summary>Shortcuts into the game-scene root.</summary>
public static class Controllers
{
    public static Engine.Core.Component? intro => GameController.instance?.intro;
    public static object? payment => GameController.instance?.payment;
}
