namespace Client.Tests.TestSupport;

/// <summary>Undoes a subscription when disposed.</summary>
internal sealed class Unsubscribe(Action undo) : IDisposable
{
    public void Dispose() => undo();
}
