using tolvApp.app.composition;

namespace Client.Tests.TestSupport;

/// <summary>
/// A run of the client for one test: fixtures of one test share it, and the one that began it ends it. A run
/// it begins has a data folder of its own, so it never shares the process's preferences with another test.
/// </summary>
internal sealed class TestRun : IDisposable
{
    private readonly string? _folder;

    private TestRun(ClientContext context, string? folder)
    {
        Context = context;
        _folder = folder;
    }

    public ClientContext Context { get; }

    /// <summary>The test's running run, or a new one.</summary>
    public static TestRun Join()
    {
        if (ClientContext.Current is { } running) return new TestRun(running, null);
        var run = ClientComposition.Compose();
        var folder = Path.Combine(Path.GetTempPath(), "test-run-" + Guid.NewGuid().ToString("N"));
        tolvApp.core.ClientData.UseFolder(folder);
        return new TestRun(run, folder);
    }

    public void Dispose()
    {
        if (_folder == null) return;
        Context.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
