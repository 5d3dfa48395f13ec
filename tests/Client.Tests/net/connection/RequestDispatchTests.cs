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

    private (List<string> Outcomes, int Id) Send(AbstractAction<DefaultResult>? action = null)
    {
        var outcomes = new List<string>();
        (action ?? new SetDeviceIfa("x")).Run(_ => outcomes.Add("ok"), e => outcomes.Add(e.Message));
        return (outcomes, (int)_f.Socket.LastRequest["requestID"]!);
    }

    private void LogIn(string session = "session-1")
    {
        _f.LogIn(session);
        _events.Clear();
    }

    private const string Ok = """{"statusCode":1,"result":{}}""";

    [Fact]
    public void A_request_frame_holds_id_method_headers_and_fields_in_order_then_the_two_rooms()
    {
        LogIn();
        new ModifyUserSystem("pushMessages", "1").Run();
        var text = _f.Socket.Sent.Last();
        Assert.StartsWith("""{"request":{"requestID":2,"method":"POST","headers":{"x-client-state":"{\"i\":-1,""", text);
        Assert.EndsWith("\"fields\":{\"action\":\"modifyUser\",\"field\":\"pushMessages\",\"value\":\"1\"}},\"joinRoom\":null,\"leaveRoom\":null}", text);
        new GetRandomName("female").Run();
        Assert.Equal("""{"request":{"requestID":3,"method":"GET","headers":{},"fields":{"action":"getRandomName","sex":"female"}},"joinRoom":null,"leaveRoom":null}""",
            _f.Socket.Sent.Last());
    }

    [Theory]
    [InlineData(4, new[] { "finished 2" })]
    [InlineData(6, new[] { "slow 2", "finished 2" })]
    public void An_answer_before_the_time_out_finishes_the_request_and_raises_slow_only_after_5_seconds(double after, string[] expected)
    {
        LogIn();
        var (outcomes, id) = Send();
        _f.Advance(after);
        _f.Socket.Answer(id, Ok);
        Assert.Equal(expected, _events);
        Assert.Equal(["ok"], outcomes);
        _f.Advance(20);
        Assert.Equal(expected, _events);
    }

    [Fact]
    public void After_15_seconds_the_action_gets_network_error_and_the_late_answer_is_ignored()
    {
        LogIn();
        var (outcomes, id) = Send();
        _f.Advance(14.75);
        Assert.Empty(outcomes);
        _f.Advance(0.25);
        Assert.Equal(["network error"], outcomes);
        Assert.Equal(["slow 2", "timeout 2"], _events);
        _f.Socket.Answer(id, Ok);
        Assert.Equal(["network error"], outcomes);
        Assert.Equal(0, WebSocketConnection.WaitingRequestCount);
    }

    [Fact]
    public void A_close_with_two_requests_waiting_cancels_both()
    {
        LogIn();
        var (a, idA) = Send();
        var (b, idB) = Send(new ModifyUserSystem("name", "x"));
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
    public void Requests_run_before_the_login_go_out_in_order_with_new_ids_when_it_comes()
    {
        var outcomes = new List<string>();
        new SetDeviceIfa("1").Run(_ => outcomes.Add("first"));
        new ModifyUserSystem("name", "n").Run(_ => outcomes.Add("second"));
        Assert.Equal(2, Request.WaitingActionCount);
        LogIn();
        var sent = _f.Socket.Requests.Skip(1).Select(r => ((int)r["requestID"]!, (string)r["fields"]!["action"]!)).ToList();
        Assert.Equal([(2, "setDeviceIfa"), (3, "modifyUser")], sent);
        Assert.Equal(0, Request.WaitingActionCount);
    }

    [Fact]
    public void A_public_action_while_the_socket_is_closed_fails_at_once_with_the_general_error()
    {
        var outcome = "";
        new GetRandomName("male").Run(_ => outcome = "ok", e => outcome = e.Message);
        Assert.Equal("response error - statusCode ERROR, msg ", outcome);
        Assert.Equal(0, Request.WaitingActionCount);
        Assert.Empty(_f.Factory.Sockets);
        Assert.True(_f.Logged(LogSeverity.Error, "error - [getRandomName.ERROR] <no_message>"));
    }

    [Fact]
    public void The_server_clock_offset_comes_from_both_timing_headers()
    {
        var clientOut = new DateTime(2027, 1, 1, 10, 0, 0, DateTimeKind.Utc);
        var answer = new WriteMessageResponse();
        answer.serverIn = Millis(clientOut.AddMilliseconds(5100));
        answer.serverOut = Millis(clientOut.AddMilliseconds(5300));
        Request.UpdateServerClock(clientOut, clientOut.AddMilliseconds(600), answer);
        Assert.Equal(TimeSpan.FromSeconds(4.9), App.ServerTimeDelta);

        answer.serverOut = null;
        Request.UpdateServerClock(clientOut, clientOut.AddSeconds(9), answer);
        Assert.Equal(TimeSpan.FromSeconds(4.9), App.ServerTimeDelta);
    }

    private static string Millis(DateTime t) => Utilities.ToUnixMillis(t).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_frame_with_an_answer_and_events_finishes_the_action_before_the_frames_own_events()
    {
        LogIn();
        var order = new List<string>();
        ServerEventPorts.Current.AddEvents = e => order.Add("queued " + e.Length);
        ServerEventPorts.Current.Raise = () => order.Add("raised");
        AbstractAction.ActionFinished += () => order.Add("finished");
        var (outcomes, id) = Send();
        var frame = JObject.Parse(ScriptedSocket.Frame(id, """{"statusCode":1,"events":[{"$type":"a"}],"result":{}}"""));
        frame["events"] = JArray.Parse("""[{"$type":"b"},{"$type":"c"}]""");
        _f.Socket.Deliver(frame.ToString());
        Assert.Equal(["queued 1", "finished", "queued 2", "raised"], order);
        Assert.Equal(["ok"], outcomes);
    }

    [Fact]
    public void The_session_token_of_any_answer_is_kept_for_the_next_socket()
    {
        LogIn("one");
        var (_, id) = Send();
        _f.Socket.Answer(id, Ok, 200, ("x-session-jwt", "two"));
        _f.Socket.FinishClose();
        _f.Advance(0.5);
        Assert.Contains(new KeyValuePair<string, string>("authorization", "Bearer two"), _f.Socket.Headers);
    }

    [Fact]
    public void An_undecodable_frame_is_logged_once_by_length_and_masked_prefix_without_the_token()
    {
        LogIn();
        const string secret = "eyJhbGciOiJIUzI1NiJ9.secretpayload";
        _f.Socket.Deliver("""{"response":{"requestID":"x","headers":{"x-session-jwt":""" + "\"" + secret + "\"}}");
        var lines = _f.Client.Log.Where(e => e.Message.Contains("packetPayload")).ToList();
        Assert.Single(lines);
        Assert.Equal(LogSeverity.Error, lines[0].Level);
        Assert.DoesNotContain(_f.Client.Log, e => e.Message.Contains("secretpayload") || (e.Exception?.ToString() ?? "").Contains("secretpayload"));
    }
}
