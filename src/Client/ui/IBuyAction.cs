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

/// <summary>A server request as the purchase a confirmation runs.</summary>
public sealed class RequestBuyAction<T>(tolvApp.core.AbstractAction<T> request) : IBuyAction<T> where T : tolvApp.core.AResult, new()
{
    private readonly tolvApp.core.AbstractAction<T> _request = request ?? throw new ArgumentNullException(nameof(request));

    public IBuyAction<T> SetOnSuccess(Action<T> onSuccess)
    {
        _request.SetOnSuccess(onSuccess);
        return this;
    }

    public void Run() => _request.Run();
}
