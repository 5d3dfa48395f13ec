namespace tolvApp.ui;

/// <summary>
/// The server request a purchase confirmation runs (<c>AbstractAction&lt;T&gt;</c> of the request layer):
/// its success handler is set once, then it is sent.
/// </summary>
public interface IBuyAction<T>
{
    /// <summary>Sets the success handler; a second call throws.</summary>
    IBuyAction<T> SetOnSuccess(Action<T> onSuccess);

    void Run();
}
