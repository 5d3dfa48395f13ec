using tolvApp.app.composition;

namespace Client.Tests.TestSupport;

/// <summary>A run of the client for one test: fixtures of one test share it, and the one that began it ends it.</summary>
internal sealed class TestRun : IDisposable
{
    private readonly bool _owned;

    private TestRun(ClientContext context, bool owned)
    {
        Context = context;
        _owned = owned;
    }

    public ClientContext Context { get; }

    /// <summary>The test's running run, or a new one.</summary>
    public static TestRun Join() =>
        ClientContext.Current is { } running ? new TestRun(running, false) : new TestRun(ClientComposition.Compose(), true);

    public void Dispose()
    {
        if (_owned) Context.Dispose();
    }
}
