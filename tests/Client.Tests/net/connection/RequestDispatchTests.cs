/*
 * Follows requests from the action that runs them to their end: answered, slow, timed out,
 * cancelled, or held back until the login. ConnectionFixture supplies a scripted socket and a
 * clock that moves only when a test advances it, so the limits can be checked exactly. Connection
 * events are written to _events with their request id, while Send collects what the action's own
 * callbacks receive. Most tests call LogIn first, since actions that need a session are queued
 * until then.
 */
using tolvApp.core.serverEvent;
using Engine.Core;
using Newtonsoft.Json.Linq;
using tolvApp.core;
using tolvApp.core.actions;

namespace Client.Tests.net.connection;

public sealed class RequestDispatchTests : IDisposable
{
    private readonly ConnectionFixture _f = new();
    private readonly List<string> _events = new();
    public void Dispose() => _f.Dispose();

    public RequestDispatchTests()
    {
        WebSocketConnection.RequestSlow += id => _events.Add("slow " + id);
        WebSocketConnection.RequestTimeout += id => _events.Add("timeout " + id);
        WebSocketConnection.RequestCanceled += id => _events.Add("cancelled " + id);
        WebSocketConnection.RequestFinished += id => _events.Add("finished " + id);
    }

    /// <summary>
    /// The id is read from the last frame on the socket, so the action must go out at once, which
    /// needs a login beforehand. The list is returned while still empty in most cases, and the
    /// callbacks fill it as the test answers or advances the clock.
    /// </summary>
    private (List<string> Outcomes, int Id) Send(AbstractAction<DefaultResult>? action = null)
    {
        var outcomes = new List<string>();
        (action ?? new SetDeviceIfa("x")).Run(_ => outcomes.Add("ok"), e => outcomes.Add(e.Message));
        return (outcomes, (int)_f.Socket.LastRequest["requestID"]!);
    }

    /// <summary>
    /// The login is itself a request and takes id 1. Its events are cleared here, and the first
    /// request of a test gets id 2.
    /// </summary>
    private void LogIn(string session = "session-1")
    {
        _f.LogIn(session);
        _events.Clear();
    }

    private const string Ok = """{"statusCode":1,"result":{}}""";

    [Fact]
    public void ARequestFrameHoldsIdMethodHeadersAndFieldsInOrderThenTheTwoRooms()
    {
        LogIn();
        new ModifyUserSystem("pushMessages", "1").Run();
        var text = _f.Socket.Sent.Last();
        // The start and the end are checked apart because the client state header between them
        // holds values this test does not fix. The GET request below has no headers, so its whole
        // text can be compared.
        Assert.StartsWith("""{"request":{"requestID":2,"method":"POST","headers":{"x-client-state":"{\"i\":-1,""", text);
        Assert.EndsWith("\"fields\":{\"action\":\"modifyUser\",\"field\":\"pushMessages\",\"value\":\"1\"}},\"joinRoom\":null,\"leaveRoom\":null}", text);
        new GetRandomName("female").Run();
        Assert.Equal("""{"request":{"requestID":3,"method":"GET","headers":{},"fields":{"action":"getRandomName","sex":"female"}},"joinRoom":null,"leaveRoom":null}""",
            _f.Socket.Sent.Last());
    }

    [Theory]
    [InlineData(4, new[] { "finished 2" })]
    [InlineData(6, new[] { "slow 2", "finished 2" })]
    public void AnAnswerBeforeTheTimeOutFinishesTheRequestAndRaisesSlowOnlyAfter5Seconds(double after, string[] expected)
    {
        LogIn();
        var (outcomes, id) = Send();
        _f.Advance(after);
        _f.Socket.Answer(id, Ok);
        Assert.Equal(expected, _events);
        Assert.Equal(["ok"], outcomes);
        // Once answered, a request must not raise slow or timeout later, even after its limits
        // have passed.
        _f.Advance(20);
        Assert.Equal(expected, _events);
    }

    [Fact]
    public void After15SecondsTheActionGetsNetworkErrorAndTheLateAnswerIsIgnored()
    {
        LogIn();
        var (outcomes, id) = Send();
        // 14.75 seconds is still inside the limit; the next 0.25 reaches 15 and ends the request.
        _f.Advance(14.75);
        Assert.Empty(outcomes);
        _f.Advance(0.25);
        Assert.Equal(["network error"], outcomes);
        Assert.Equal(["slow 2", "timeout 2"], _events);
        // The id is no longer waiting, so this answer finds no action and the outcome list keeps
        // its single entry.
        _f.Socket.Answer(id, Ok);
        Assert.Equal(["network error"], outcomes);
        Assert.Equal(0, WebSocketConnection.WaitingRequestCount);
    }

    [Fact]
    public void ACloseWithTwoRequestsWaitingCancelsBoth()
    {
        LogIn();
        var (a, idA) = Send();
        var (b, idB) = Send(new ModifyUserSystem("name", "x"));
        // Losing the socket ends the waiting requests in the order they were sent, with the same
        // error text as a timeout. The later advance of 20 seconds shows that no timeout follows
        // for them.
        _f.Socket.FinishClose(1006, "gone");
        Assert.Equal(["network error"], a);
        Assert.Equal(["network error"], b);
        Assert.Equal(["cancelled " + idA, "cancelled " + idB], _events);
        Assert.True(_f.Logged(LogSeverity.Warning, "request " + idA + " (setDeviceIfa) got cancelled"));
        Assert.True(_f.Logged(LogSeverity.Warning, "request " + idB + " (modifyUser) got cancelled"));
        _f.Advance(20);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void RequestsRunBeforeTheLoginGoOutInOrderWithNewIdsWhenItComes()
    {
        var outcomes = new List<string>();
        new SetDeviceIfa("1").Run(_ => outcomes.Add("first"));
        new ModifyUserSystem("name", "n").Run(_ => outcomes.Add("second"));
        Assert.Equal(2, Request.WaitingActionCount);
        LogIn();
        // Skip(1) leaves out the login frame. The queued actions get their ids only when they are
        // sent, which is why they follow the login's id 1 as 2 and 3.
        var sent = _f.Socket.Requests.Skip(1).Select(r => ((int)r["requestID"]!, (string)r["fields"]!["action"]!)).ToList();
        Assert.Equal([(2, "setDeviceIfa"), (3, "modifyUser")], sent);
        Assert.Equal(0, Request.WaitingActionCount);
    }

    [Fact]
    public void APublicActionWhileTheSocketIsClosedFailsAtOnceWithTheGeneralError()
    {
        var outcome = "";
        // An action that needs no login is not queued while the socket is closed. It fails inside
        // Run, so the outcome can be checked on the next line, and no socket is created for it.
        new GetRandomName("male").Run(_ => outcome = "ok", e => outcome = e.Message);
        Assert.Equal("response error - statusCode ERROR, msg ", outcome);
        Assert.Equal(0, Request.WaitingActionCount);
        Assert.Empty(_f.Factory.Sockets);
        Assert.True(_f.Logged(LogSeverity.Error, "error - [getRandomName.ERROR] <no_message>"));
    }

    [Fact]
    public void TheServerClockOffsetComesFromBothTimingHeaders()
    {
        var clientOut = new DateTime(2027, 1, 1, 10, 0, 0, DateTimeKind.Utc);
        var answer = new WriteMessageResponse();
        answer.serverIn = Millis(clientOut.AddMilliseconds(5100));
        answer.serverOut = Millis(clientOut.AddMilliseconds(5300));
        Request.UpdateServerClock(clientOut, clientOut.AddMilliseconds(600), answer);
        // The offset is the mean of both directions: the request arrives at 5100 ms against 0 ms
        // sent, the answer leaves at 5300 ms against 600 ms received. (5100 + 4700) / 2 = 4900 ms,
        // which cancels equal travel times.
        Assert.Equal(TimeSpan.FromSeconds(4.9), App.ServerTimeDelta);

        // With one header missing no offset can be worked out, so the previous one stays.
        answer.serverOut = null;
        Request.UpdateServerClock(clientOut, clientOut.AddSeconds(9), answer);
        Assert.Equal(TimeSpan.FromSeconds(4.9), App.ServerTimeDelta);
    }

    private static string Millis(DateTime t) => Utilities.ToUnixMillis(t).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void AFrameWithAnAnswerAndEventsFinishesTheActionBeforeTheFramesOwnEvents()
    {
        LogIn();
        var order = new List<string>();
        // Replacing both ports records the calls instead of queueing real events, so the list
        // shows only the order.
        ServerEventPorts.Current.AddEvents = e => order.Add("queued " + e.Length);
        ServerEventPorts.Current.Raise = () => order.Add("raised");
        AbstractAction.ActionFinished += () => order.Add("finished");
        var (outcomes, id) = Send();
        var frame = JObject.Parse(ScriptedSocket.Frame(id, """{"statusCode":1,"events":[{"$type":"a"}],"result":{}}"""));
        // The zipped body holds one event and the frame around it two, so the counts 1 and 2 tell
        // the sources apart. Raise comes once, after both lists are queued.
        frame["events"] = JArray.Parse("""[{"$type":"b"},{"$type":"c"}]""");
        _f.Socket.Deliver(frame.ToString());
        Assert.Equal(["queued 1", "finished", "queued 2", "raised"], order);
        Assert.Equal(["ok"], outcomes);
    }

    [Fact]
    public void TheSessionTokenOfAnyAnswerIsKeptForTheNextSocket()
    {
        LogIn("one");
        var (_, id) = Send();
        _f.Socket.Answer(id, Ok, 200, ("x-session-jwt", "two"));
        _f.Socket.FinishClose();
        // Half a second is enough for the client to reconnect. The headers checked next must carry
        // the token from the last answer, not the one from the login.
        _f.Advance(0.5);
        Assert.Contains(new KeyValuePair<string, string>("authorization", "Bearer two"), _f.Socket.Headers);
    }

    [Fact]
    public void AnUndecodableFrameIsLoggedOnceByLengthAndMaskedPrefixWithoutTheToken()
    {
        LogIn();
        const string secret = "eyJhbGciOiJIUzI1NiJ9.secretpayload";
        // The text lacks its last closing brace, so it cannot be parsed as a whole.
        _f.Socket.Deliver("""{"response":{"requestID":"x","headers":{"x-session-jwt":""" + "\"" + secret + "\"}}");
        var lines = _f.Client.Log.Where(e => e.Message.Contains("packetPayload")).ToList();
        Assert.Single(lines);
        Assert.Equal(LogSeverity.Error, lines[0].Level);
        // Exception texts are searched too, because a parser error can quote the input it failed
        // on.
        Assert.DoesNotContain(_f.Client.Log, e => e.Message.Contains("secretpayload") || (e.Exception?.ToString() ?? "").Contains("secretpayload"));
    }
}
