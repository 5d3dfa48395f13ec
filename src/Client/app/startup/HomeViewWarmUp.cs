using Engine.Backends.Headless;
using Engine.Core;
using Engine.UI;
using tolvApp.app.composition;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.town;
using tolvApp.ui;

namespace tolvApp.app;

/// <summary>
/// Builds the home view once on a worker while the window opens, in a throwaway run on a headless backend with
/// the fixture world, draws a few frames of it and drops it all. The first home-view frame of the real run then
/// finds the code it runs compiled (generic code over the game's own types, which no assembly carries compiled
/// ahead), its types loaded and its calls bound, instead of doing that itself. Its log goes nowhere, its files
/// go to a folder of its own that it deletes, and it never connects.
/// </summary>
internal sealed class HomeViewWarmUp
{
    private const int Waiting = 0, Running = 1, CalledOff = 2;

    // Frames of the throwaway home view: the first ones lay out and draw it all, the next build the rest of its citizens.
    private const int Frames = 6;

    private readonly ManualResetEventSlim _runBegun = new(false);
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _state;

    private HomeViewWarmUp() => Folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N"));

    /// <summary>The folder its files go to, deleted when it ends.</summary>
    internal string Folder { get; }

    /// <summary>Ends when the warm-up has dropped its run, whether it ran, stopped early or was called off.</summary>
    public Task Done => _done.Task;

    public static HomeViewWarmUp Start()
    {
        var warmUp = new HomeViewWarmUp();
        // A thread of its own: its runtime puts a synchronization context on it, which a pool thread must not keep.
        new Thread(warmUp.Run) { IsBackground = true, Name = "home view warm-up" }.Start();
        return warmUp;
    }

    /// <summary>
    /// Called before the real run begins. Beginning a run sets process-wide state afresh (the shared
    /// preferences are read again), so the throwaway run may not begin after the real one: one that has not
    /// begun yet never does, and one that is beginning is waited for until it has.
    /// </summary>
    public void BeforeRunBegins()
    {
        if (Interlocked.CompareExchange(ref _state, CalledOff, Waiting) == Waiting) return;
        // Its beginning takes milliseconds; the limit only keeps a stuck worker from holding the start-up.
        _runBegun.Wait(TimeSpan.FromSeconds(5));
    }

    private void Run()
    {
        if (Interlocked.CompareExchange(ref _state, Running, Waiting) != Waiting)
        {
            _done.TrySetResult();
            return;
        }
        RemoveStaleFolders();
        var folder = Folder;
        string? failure = null;
        try
        {
            using var _ = StartupTrace.Time("home view warmed");
            // The runtime first: the run's beginning and end reset the defaults of the runtime current on this thread.
            using var runtime = new Runtime(new HeadlessBackend()) { LogsNothing = true };
            ClientContext run;
            try
            {
                run = ClientComposition.Compose();
                ClientData.UseFolder(folder);
            }
            finally
            {
                _runBegun.Set();
            }
            try
            {
                // In the real run's order: the views are built while the login answer is on its way, then shown with its models.
                var (town, game) = BuildHome();
                TakeOverFixtureWorld();
                game.SetActive(true);
                EmbeddedFullscreen.GetEmbeddedFullscreen<MainHUD>().Node.SetActive(true);
                town.Node.SetActive(true);
                for (var i = 0; i < Frames; i++) runtime.Step(1f / 60f);
            }
            finally
            {
                run.Dispose();
            }
        }
        catch (Exception e)
        {
            // Only a head start: what it did not reach is compiled when the real run first needs it.
            failure = e.Message;
        }
        finally
        {
            _runBegun.Set();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Outside its quiet runtime, so the line is heard.
        if (failure != null) Debug.LogWarning("home view warm-up stopped early: " + failure);
        _done.TrySetResult();
    }

    private const string FolderPrefix = "client-warm-up-";

    /// <summary>
    /// Deletes the folders of warm-ups that did not get to delete their own: a client that quits within its
    /// first seconds ends the warm-up's thread with the process. A warm-up takes seconds, so one older than a
    /// minute is over.
    /// </summary>
    private static void RemoveStaleFolders()
    {
        try
        {
            foreach (var stale in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
                if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(stale) > TimeSpan.FromMinutes(1))
                    Directory.Delete(stale, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another start is removing it, or it is not ours.
        }
    }

    /// <summary>The type the fixture's models are read into.</summary>
    internal static Type ModelsRead => typeof(FixtureWorld);

    // The models the home view shows, read from the fixture in one pass (the other models in it are skipped).
    private sealed class FixtureWorld
    {
        public Localization? i18n { get; set; }
        public Constants? con { get; set; }
        public User? user { get; set; }
        public Town? town { get; set; }
        public Map? map { get; set; }
        public Wares? wares { get; set; }
    }

    private static void TakeOverFixtureWorld()
    {
        var world = JsonHelper.Deserialize<FixtureWorld>(File.ReadAllText(Path.Combine(AppInfo.AssetsDirectory, "fixture", "models.json")))
            ?? throw new InvalidDataException("the fixture world is empty");
        Models.TakeOver(new ModelBatch { i18n = world.i18n, con = world.con, user = world.user, town = world.town, map = world.map, wares = world.wares });
        Models.FireUpdated();
    }

    /// <summary>The town and the display over it, as the home state shows them; both still switched off.</summary>
    private static (TownController Town, Node Game) BuildHome()
    {
        UISystem.Ensure();
        var town = TownSceneBuilder.Build();
        var game = new Node("Game", active: false);
        var embedded = game.AddComponent<EmbeddedFullscreen>();
        HomeScreenBuilder.Build(game, embedded);
        return (town, game);
    }
}
