namespace tolvApp.app.scene;

/// <summary>The maintenance screen: it stays over the game while the connection keeps retrying.</summary>
public sealed class Maintenance : BlockingScreen
{
    public override string TitleKey => "maintenance.title";
    public override string MessageKey => "maintenance.text";
}
