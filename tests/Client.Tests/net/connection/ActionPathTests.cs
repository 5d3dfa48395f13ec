/*
 * Follows an action from building its fields to the end of its answer. Run switches the buttons
 * off and sends the request; the answer arrives through the scripted socket or is handed straight
 * to Request.HandleSocketResponse. The HTTP status, the JSON and the message's statusCode then
 * decide between the action's own step, the caller's handlers, a dialog or a screen. Tests append
 * to one shared list, _order, as each step runs, so the sequence is checked along with the
 * outcome.
 */
using Engine.Core;
using tolvApp.core;
using tolvApp.models;

namespace Client.Tests.net.connection;

public sealed class ActionPathTests : IDisposable
{
    private readonly ConnectionFixture _f = new();
    private readonly List<string> _order = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Stands in for a UI button; setting IsAlive to false plays one that has been destroyed.
    /// </summary>
    private sealed class FakeButton : ActionButton.IButton
    {
        public bool Interactable { get; set; } = true;
        public bool IsAlive { get; set; } = true;
    }

    /// <summary>
    /// Records when its own success step runs, then calls ownStep, which lets a test look at state
    /// at that moment or throw from inside the action.
    /// </summary>
    private sealed class Probe(FakeButton button, List<string> order, Action? ownStep = null)
        : AbstractUserAction<DefaultResult>("probe", new ActionButton(button))
    {
        public override void OnSuccess(DefaultResult result)
        {
            order.Add("own step");
            ownStep?.Invoke();
        }
    }

    public sealed class Kinds
    {
        public int number;
        public bool flag;
    }

    private sealed class FieldProbe() : AbstractAction<DefaultResult>("getGroupWarInfo", tolvApp.core.HttpMethod.Get, null);

    [Fact]
    public void FieldsAreTextTheFirstIsTheActionAndANameTwiceIsRefused()
    {
        var a = new FieldProbe();
        a.AddField("warID", 5);
        a.AddField("groupID", 12);
        a.AddField("minus", -5);
        a.AddField("yes", true);
        a.AddField("no", false);
        // The action name comes first, then the fields in the order they were added. Numbers
        // become plain decimal text, and true and false become 1 and 0.
        Assert.Equal([("action", "getGroupWarInfo"), ("warID", "5"), ("groupID", "12"), ("minus", "-5"), ("yes", "1"), ("no", "0")],
            a.Fields.Select(p => (p.Key, p.Value)));
        Assert.Throws<ArgumentException>(() => a.AddField("warID", "6"));
        Assert.Equal("action=getGroupWarInfo&warID=5&groupID=12&minus=-5&yes=1&no=0", a.GetIdentifier());
        // An empty identifier keeps this action's answers out of the cache, which refuses to store
        // under one.
        Assert.Equal("", new tolvApp.core.actions.SetDeviceIfa("x").GetIdentifier());
        Assert.StartsWith("name = ", Assert.Throws<ArgumentException>(() => new Nameless()).Message);
    }

    private sealed class Nameless() : AbstractAction<DefaultResult>("");

    [Fact]
    public void AHandlerIsSetOnce()
    {
        var a = new Probe(new FakeButton(), _order);
        a.SetOnSuccess(_ => { }).SetOnError(_ => { });
        Assert.Equal("_onSuccess already set", Assert.Throws<InvalidOperationException>(() => a.SetOnSuccess(_ => { })).Message);
        Assert.Equal("_onError already set", Assert.Throws<InvalidOperationException>(() => a.SetOnError(_ => { })).Message);
    }

    /// <summary>
    /// Only ok, error and feedback reach ActionFinished. Update and blocked open a screen, call
    /// neither handler and leave the button off. Failures below the message level call the error
    /// handler without finishing; an HTTP error shows no dialog, while bad JSON shows Protocol
    /// error. Status 3 is refused even though 1 and 2 are both known, so values are not read as
    /// combined flags.
    /// </summary>
    public static TheoryData<string, int, string?, string[], string[], string?, bool> Paths => new()
    {
        // name, http status, body, outcome, dialogs, error line, button enabled again
        { "ok", 200, """{"statusCode":1,"result":{}}""", ["own step", "caller ok", "finished"], [], null, true },
        { "error", 200, """{"statusCode":2}""", ["caller response error - statusCode ERROR, msg ", "finished"],
            ["Something went wrong. Please try again later."], "error - [probe.ERROR] <no_message>", true },
        { "feedback", 200, """{"statusCode":4,"msg":"name taken"}""", ["caller response error - statusCode ERROR_FEEDBACK, msg name taken", "finished"],
            ["name taken"], null, true },
        { "update", 200, """{"statusCode":8}""", [], [], null, false },
        { "blocked", 200, """{"statusCode":16}""", [], [], null, false },
        { "unknown status", 200, """{"statusCode":3}""", ["caller json error - message status code not supported = 3"], ["Protocol error"],
            "json error - status code not supported = 3", true },
        { "http error", 500, """{"statusCode":1}""", ["caller http error - statusCode 500"], [], "http error - status = 500", true },
        { "empty body", 200, null, ["caller json error - message response is null after deserialize"], ["Protocol error"],
            "json error - response is null after deserialize", true },
        { "not json", 200, "{{{", ["caller json error - message"], ["Protocol error"], "json error - ", true },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void EachAnswerTakesExactlyItsPath(string name, int http, string? body, string[] outcome, string[] dialogs, string? error, bool enabled)
    {
        _f.LogIn();
        var button = new FakeButton();
        var a = new Probe(button, _order);
        AbstractAction.ActionFinished += () => _order.Add("finished");
        a.Run(_ => _order.Add("caller ok"), e => _order.Add("caller " + e.Message));
        Assert.False(button.Interactable);
        // The frame repeats the requestID just sent, which is how the answer finds its waiting
        // action. The http value becomes the frame's status, separate from the statusCode inside
        // the body.
        _f.Socket.Deliver(ScriptedSocket.Frame((int)_f.Socket.LastRequest["requestID"]!, body, http));

        Assert.Equal(outcome.Length, _order.Count);
        // Only the start of each entry is compared, because a message may end in text from the
        // JSON parser or an exception.
        for (var i = 0; i < outcome.Length; i++) Assert.StartsWith(outcome[i], _order[i]);
        Assert.Equal(dialogs, _f.Dialogs);
        if (error != null) Assert.True(_f.Logged(LogSeverity.Error, error), name);
        Assert.Equal(enabled, button.Interactable);
        Assert.Equal(name switch { "update" => ["update"], "blocked" => ["blocked"], _ => (string[])[] }, _f.Screens);
    }

    [Fact]
    public void TheButtonsStayOffWhileTheRequestRunsAndAreBackBeforeTheCallersHandler()
    {
        var button = new FakeButton();
        var seen = new List<bool>();
        var a = new Probe(button, _order);
        // The handler notes the button's state when it is called, so the list shows whether it was
        // enabled before or after.
        a.Run(_ => seen.Add(button.Interactable));
        Assert.False(button.Interactable);
        Request.HandleSocketResponse(a, DateTime.UtcNow,
            new WriteMessageResponse { statusCode = 200, response = ScriptedSocket.Zip("""{"statusCode":1}""") });
        Assert.Equal([true], seen);

        // A button that is no longer alive must not be touched, and a null in the list is passed
        // over.
        var gone = new FakeButton { IsAlive = false, Interactable = false };
        new ActionButton(gone, null).EnableButton();
        Assert.False(gone.Interactable);
    }

    [Fact]
    public void TheUIsButtonsAreSwitchedAndADestroyedOneIsSkipped()
    {
        var kept = new Engine.Core.Node("kept").AddComponent<Engine.UI.Button>();
        var gone = new Engine.Core.Node("gone").AddComponent<Engine.UI.Button>();
        var buttons = new ActionButton(kept, gone);
        buttons.DisableButton();
        Assert.False(kept.Interactable || gone.Interactable);
        Engine.Core.Node.Destroy(gone.Node);
        _f.Client.Step();
        buttons.EnableButton();
        Assert.True(kept.Interactable);
        // The button was switched off before it was destroyed, so a value still false shows that
        // EnableButton skipped it.
        Assert.False(gone.Interactable);
    }

    [Fact]
    public void ModelsAreOfferedBeforeTheHandlersAndAnnouncedAfterEvenWhenTheCallerThrows()
    {
        // The own step reads Models.user, so version 3 in the list proves the model was replaced
        // before the handlers ran.
        var a = new Probe(new FakeButton(), _order, () => _order.Add("user held " + Models.user?.version));
        User.Changed += () => _order.Add("user changed");
        AbstractAction.ActionFinished += () => _order.Add("finished");
        a.Run(_ => throw new InvalidOperationException("caller broke"));
        Request.HandleSocketResponse(a, DateTime.UtcNow, new WriteMessageResponse
        {
            statusCode = 200,
            response = ScriptedSocket.Zip("""{"models":{"user":{"version":3,"userID":5}},"statusCode":1}"""),
        });
        // The caller's handler throws between the own step and the change event. The exception is
        // logged, and both the announcement and ActionFinished still follow.
        Assert.Equal(["own step", "user held 3", "user changed", "finished"], _order);
        Assert.True(_f.Logged(LogSeverity.Exception, "handling response for action probe failed w/ caller broke"));
    }

    [Fact]
    public void AFailingOwnStepReachesTheCallersErrorHandlerAndStillFinishes()
    {
        var a = new Probe(new FakeButton(), _order, () => throw new InvalidOperationException("step broke"));
        AbstractAction.ActionFinished += () => _order.Add("finished");
        a.Run(_ => _order.Add("caller ok"), e => _order.Add("caller " + e.Message));
        Request.HandleSocketResponse(a, DateTime.UtcNow,
            new WriteMessageResponse { statusCode = 200, response = ScriptedSocket.Zip("""{"statusCode":1}""") });
        // An exception in the own step turns success into an error for the caller: the success
        // handler is skipped, the error handler gets the exception's message, and the action still
        // finishes.
        Assert.Equal(["own step", "caller response handling failed - step broke", "finished"], _order);
    }

    [Fact]
    public void AGETAnswerNeverChangesTheModels()
    {
        // FieldProbe is sent as a GET. Its answer carries a user with version 3, yet Models.user
        // stays null, so a GET's models are ignored.
        var a = new FieldProbe();
        Request.HandleSocketResponse(a, DateTime.UtcNow, new WriteMessageResponse
        {
            statusCode = 200,
            response = ScriptedSocket.Zip("""{"models":{"user":{"version":3}},"statusCode":1}"""),
        });
        Assert.Null(Models.user);
    }
}
