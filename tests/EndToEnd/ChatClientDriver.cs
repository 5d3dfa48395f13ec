using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.social.chat;
using tolvApp.ui;
using Vark.Shared.UI;

namespace EndToEnd;

/// <summary>
/// One whole headless client (start-up, views, connection, chat) on a thread of its own, in an assembly load
/// context of its own, so that two of them in one test process are two players with nothing shared. The test
/// talks to it through plain values only; every call runs on the client's thread between its frames.
/// </summary>
public sealed partial class ChatClientDriver : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _ready = new();
    private StartupRig? _rig;
    private Exception? _startError;
    private volatile bool _stop;

    public ChatClientDriver(string endpoint, string dataDirectory)
    {
        _thread = new Thread(() => Run(new Uri(endpoint), dataDirectory)) { IsBackground = true, Name = "client " + Path.GetFileName(dataDirectory) };
        _thread.Start();
        if (!_ready.Wait(TimeSpan.FromSeconds(120)))
        {
            _stop = true;
            throw new TimeoutException("the client did not finish its start-up within 120 s");
        }
        if (_startError != null) throw new InvalidOperationException("the client did not start: " + _startError.Message, _startError);
    }

    /// <summary>A client in a fresh load context: its own copy of the client, the engine and this driver.</summary>
    public static dynamic Load(Uri endpoint, string dataDirectory)
    {
        var context = new ClientLoadContext();
        var driver = context.LoadFromAssemblyPath(typeof(ChatClientDriver).Assembly.Location).GetType(typeof(ChatClientDriver).FullName!)!;
        return Activator.CreateInstance(driver, endpoint.ToString(), dataDirectory)!;
    }

    private sealed class ClientLoadContext() : AssemblyLoadContext("client " + Guid.NewGuid().ToString("N"))
    {
        private static readonly HashSet<string> Own = new(StringComparer.Ordinal) { "Client", "Engine", "Vark", "EndToEnd" };

        protected override Assembly? Load(AssemblyName name) =>
            name.Name != null && Own.Contains(name.Name)
                ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"))
                : null;
    }

    private void Run(Uri endpoint, string dataDirectory)
    {
        try
        {
            _rig = new StartupRig(endpoint, dataDirectory);
            // A generous deadline: on a loaded machine a whole start-up may take a while.
            _rig.StartUp(realSeconds: 90);
        }
        catch (Exception e)
        {
            _startError = e;
            try { _rig?.Dispose(); }
            catch (Exception) { /* the start error is what the test reports */ }
            _ready.Set();
            return;
        }
        _ready.Set();
        while (!_stop)
        {
            while (_work.TryTake(out var a)) a();
            if (_stop) break;
            _rig.Step();
            HeadlessClientRig.PaceFrame();
        }
        _rig.Dispose();
    }

    private T Call<T>(Func<T> f)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(f()); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!done.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the client did not answer a call");
        return done.Task.Result;
    }

    private void Call(Action a) => Call(() => { a(); return 0; });

    /// <summary>Waits, frames running, until the condition holds on the client's thread.</summary>
    private void WaitUntil(Func<bool> condition, string what, double seconds = 40)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // Each call waits for the client's next loop round, so this asks once a frame.
        while (!Call(condition))
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what + " did not happen within " + seconds + " s");
    }

    public int UserId => Call(() => Models.user?.userID ?? 0);
    public string UserName => Call(() => Models.user?.name ?? "");
    public int LogInCount => Call(() => _rig!.Log.Count(e => e.Message.Contains("[CHAT] request - (re-)join chats", StringComparison.Ordinal)));

    public void WaitUntilInClub() => WaitUntil(() => Models.group?.Exists() == true, "the club model");

    public void OpenChannel(string channel) => Call(() => ChatPage.ShowChannel(Enum.Parse<Channel>(channel)));

    private static ChatPage? Page()
    {
        try { return Fullscreen.GetInstance().Node.GetComponentInChildren<ChatPage>(includeInactive: true); }
        catch (InvalidOperationException) { return null; }
    }

    private static bool PageOpen() => Page() is { Node.ActiveInHierarchy: true, Provider: not null };

    /// <summary>The texts of the rows laid out on the open page, the bottom one first.</summary>
    public string[] Shown() => Call(() =>
    {
        var page = Page();
        if (page is not { Node.ActiveInHierarchy: true } || page.chatScroller == null) return Array.Empty<string>();
        return page.chatScroller.Items.Where(i => i.state == VariableSizeInfiniteScroller<ChatScroller.IData>.Item.State.Active)
            .OrderBy(i => i.position).Select(i => ((ChatScrollerEntry)i.entry).Data?.Message ?? "").ToArray();
    });

    /// <summary>Waits until the open page shows the text in its bottom row, the list resting at its newest end.</summary>
    public void WaitUntilAtBottom(string text) => WaitUntil(() =>
    {
        var page = Page();
        if (page is not { Node.ActiveInHierarchy: true } || page.chatScroller == null) return false;
        var bottom = page.chatScroller.Items.Where(i => i.state == VariableSizeInfiniteScroller<ChatScroller.IData>.Item.State.Active)
            .OrderBy(i => i.position).FirstOrDefault();
        return bottom != null && ((ChatScrollerEntry)bottom.entry).Data?.Message == text && page.ScrollState is ContentScrollState.Start or ContentScrollState.EncapsulatedByViewport;
    }, "\"" + text + "\" at the bottom of the open chat page of " + Path.GetFileName(_rig!.DataDirectory));

    /// <summary>Waits until the bottom row of the open page shows its writer's logo as given (<see cref="Client.Tests.TestSupport.LogoShown"/>).</summary>
    public void WaitUntilBottomLogo(string shown) => WaitUntil(() =>
    {
        var page = Page();
        if (page is not { Node.ActiveInHierarchy: true } || page.chatScroller == null) return false;
        var bottom = page.chatScroller.Items.Where(i => i.state == VariableSizeInfiniteScroller<ChatScroller.IData>.Item.State.Active)
            .OrderBy(i => i.position).FirstOrDefault();
        return bottom?.entry is ChatScrollerEntry { logo: { } logo } && Client.Tests.TestSupport.LogoShown.Of(logo) == shown;
    }, "the bottom row's logo showing " + shown);

    public string[] History(string channel) => Call(() => Chat.GetChannelMessages(Enum.Parse<Channel>(channel)).Select(m => m.message).ToArray());

    public void WaitUntilHistoryHolds(string channel, string text) =>
        WaitUntil(() => Chat.GetChannelMessages(Enum.Parse<Channel>(channel)).Any(m => m.message == text), "\"" + text + "\" in the " + channel + " history");

    /// <summary>Types the text into the open page and confirms it, as Enter does.</summary>
    public void Send(string text) => Call(() =>
    {
        var page = Page() ?? throw new InvalidOperationException("no chat page");
        page.inputField!.Text = text;
        page.OnSubmit(text);
    });

    public void WaitUntilLoggedInAgain(int logins) =>
        WaitUntil(() => WebSocketConnection.IsLoggedIn() && _rig!.Log.Count(e => e.Message.Contains("[CHAT] request - (re-)join chats", StringComparison.Ordinal)) >= logins,
            "the rejoin after the reconnect");

    /// <summary>Whether a private message is waiting to be seen (what colours the chat button).</summary>
    public bool HasPrivateMessageMark => Call(UserMessageEvent.HasEvent);

    public void WaitUntilPrivateMessageMark() => WaitUntil(UserMessageEvent.HasEvent, "the private-message mark");

    /// <summary>Opens the conversation with a player as the friend list and the profiles do.</summary>
    public void OpenConversationWith(int userId, string name) =>
        Call(() => ChatPage.OpenThreadIfNotIgnored(new ActionButton(), new UserProfile { userID = userId, name = name }));

    public void WaitUntilPageOpen(string title) => WaitUntil(() => PageOpen() && Page()!.titleBar?.title?.Text.Contains(title, StringComparison.Ordinal) == true,
        "the chat page titled " + title);

    /// <summary>Status of the open conversation ("" when the page shows none).</summary>
    public string ThreadStatus => Call(() => (Page()?.Provider as ChatPage.ThreadProvider)?.Thread.status ?? "");

    public int ThreadId => Call(() => (Page()?.Provider as ChatPage.ThreadProvider)?.Thread.threadId ?? 0);

    public void Back() => Call(() => ViewUtility.Back());

    public string[] Warnings() => Call(() => _rig!.Log.Where(e => e.Level == Engine.Core.LogSeverity.Warning).Select(e => e.Message).ToArray());

    public string[] Errors() => Call(() => _rig!.Log.Where(e => e.Level >= Engine.Core.LogSeverity.Error).Select(e => e.Message).ToArray());

    public bool Logged(string text) => Call(() => _rig!.Logged(text));

    public int LogCount(string text) => Call(() => _rig!.Log.Count(e => e.Message.Contains(text, StringComparison.Ordinal)));

    public void Dispose()
    {
        _stop = true;
        _work.Add(() => { });
        _thread.Join(TimeSpan.FromSeconds(15));
    }
}
