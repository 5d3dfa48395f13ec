namespace tolvApp.app.scene;

/// <summary>Shortcuts into the game-scene root.</summary>
public static class Controllers
{
    public static Engine.Core.Component? intro => GameController.instance?.intro;
    /// <summary>The store purchases of the running game scene; none before it started.</summary>
    public static tolvApp.shop.payment.IPaymentController? payment => GameController.instance?.payment as tolvApp.shop.payment.IPaymentController;
}
