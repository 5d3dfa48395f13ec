/*
 * Feeds ten thousand generated frames to a logged-in client and checks that each request ends at
 * most once and that a bad frame costs one log line, not an exception. Body picks a response body,
 * intact or damaged, and Frame wraps it in the envelope and may damage that as well. The test
 * sends one request per round, delivers one frame for it, then advances the clock so the
 * unanswered ones time out. All choices come from one seeded Random, so a failing run can be
 * repeated, but adding or reordering a draw changes every later frame.
 */
using System.IO.Compression;
using System.Text;
using Engine.Core;
using Newtonsoft.Json.Linq;
using tolvApp.core;
using tolvApp.core.actions;

namespace Client.Tests.net.connection;

/// <summary>Random and mutated frames and bodies against the decoder, with a fixed seed.</summary>
public sealed class FrameFuzzTests : IDisposable
{
    private readonly ConnectionFixture _f = new();
    public void Dispose() => _f.Dispose();

    private static readonly string[] Bodies =
    [
        """{"models":{"user":{"version":7,"userID":5,"name":"Rider"}},"statusCode":1,"result":{}}""",
        """{"statusCode":2}""",
        """{"statusCode":4,"msg":"nope"}""",
        """{"events":[{"$type":"unknownEvent","x":1}],"statusCode":1,"result":{}}""",
        """{"statusCode":1,"result":{"loggedIn":true}}""",
        """{"models":{"town":{"version":3,"buildings":{}}},"statusCode":1}""",
    ];

    private static readonly string[] Junk = ["{", "}", "[", "]", "\"", ",", ":", "null", "1e999", "-", "\\u0000", "\"$type\"", "true", "\n"];

    private static string Gzip(byte[] bytes)
    {
        var ms = new MemoryStream();
        // The gzip stream must be closed before ms is read, because its last block and trailer are
        // written on close. leaveOpen keeps ms usable.
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(bytes);
        return Convert.ToBase64String(ms.ToArray());
    }

    private static string MutateText(Random r, string text)
    {
        var sb = new StringBuilder(text);
        var edits = r.Next(1, 4);
        // A cut or removal can empty the text, and then there is no position left to edit, so the
        // loop stops early.
        for (var e = 0; e < edits && sb.Length > 0; e++)
        {
            var at = r.Next(sb.Length);
            switch (r.Next(4))
            {
                case 0: sb[at] = (char)r.Next(32, 127); break;
                // The Math.Min keeps the removal inside the text: at position 8 of 10 characters,
                // at most 2 can go.
                case 1: sb.Remove(at, Math.Min(r.Next(1, 8), sb.Length - at)); break;
                case 2: sb.Insert(at, Junk[r.Next(Junk.Length)]); break;
                default: sb.Length = at; break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Six equally likely kinds: an intact body, zipped damaged text, zipped bytes with one byte
    /// changed, random bytes, unzipped text behind a fixed prefix, and no body or an empty one.
    /// </summary>
    private static string? Body(Random r)
    {
        var body = Bodies[r.Next(Bodies.Length)];
        switch (r.Next(6))
        {
            case 0: return Gzip(Encoding.UTF8.GetBytes(body));
            case 1: return Gzip(Encoding.UTF8.GetBytes(MutateText(r, body)));
            case 2:
            {
                var bytes = Convert.FromBase64String(Gzip(Encoding.UTF8.GetBytes(body)));
                // The XOR value is 1 to 255, never 0, so the chosen byte really changes.
                bytes[r.Next(bytes.Length)] ^= (byte)r.Next(1, 256);
                return Convert.ToBase64String(bytes);
            }
            case 3:
            {
                var bytes = new byte[r.Next(0, 64)];
                r.NextBytes(bytes);
                return Convert.ToBase64String(bytes);
            }
            case 4: return MutateText(r, "H4sIAAAAAAAA" + body);
            default: return r.Next(2) == 0 ? null : "";
        }
    }

    private static string Frame(Random r, int id)
    {
        if (r.Next(10) == 0)
        {
            var noise = new char[r.Next(0, 80)];
            // Values stay below 0x800, so no surrogate halves appear and the noise is valid text.
            for (var i = 0; i < noise.Length; i++) noise[i] = (char)r.Next(1, 0x800);
            return new string(noise);
        }
        // Five of eight frames carry status 200, so most get as far as the body. The out header is
        // unreadable as a number in one of three.
        var response = new JObject
        {
            ["requestID"] = id,
            ["statusCode"] = r.Next(8) switch { 0 => 304, 1 => 500, 2 => r.Next(-5, 1000), _ => 200 },
            ["headers"] = new JObject { ["x-server-in"] = "1000", ["x-server-out"] = r.Next(3) == 0 ? "x" : "1001" },
        };
        // A null body leaves the field out, while an empty one is still written as "".
        if (Body(r) is { } body) response["response"] = body;
        var frame = new JObject { ["response"] = response };
        if (r.Next(5) == 0) frame["events"] = new JArray(new JObject { ["$type"] = "pushed" + r.Next(3) });
        var text = frame.ToString(Newtonsoft.Json.Formatting.None);
        // Damage at this point hits the envelope itself, including the request id.
        return r.Next(3) == 0 ? MutateText(r, text) : text;
    }

    [Fact]
    public void TenThousandRandomAndMutatedFramesNeverEscapeAndEachBadOneIsLoggedOnce()
    {
        _f.LogIn();
        var r = new Random(20261227);
        var ends = new List<int>();
        var dropped = 0;
        var payloadLines = 0;
        var handlerFailures = 0;
        var count = Client.Tests.TestSupport.RunLog.Own(e =>
        {
            if (e.Message.Contains("packetPayload")) payloadLines++;
            if (e.Message.Contains("handling response for action")) handlerFailures++;
        });
        EngineLog.MessageLogged += count;
        for (var i = 0; i < 10_000; i++)
        {
            var n = ends.Count;
            ends.Add(0);
            // Success and failure both count in the slot of this round, so a 2 would show an
            // action that ended twice.
            new SetDeviceIfa("x").Run(_ => ends[n]++, _ => ends[n]++);
            var id = WebSocketConnection.LastRequestID;
            var before = payloadLines;
            _f.Socket.Deliver(Frame(r, id));
            var logged = payloadLines - before;
            Assert.InRange(logged, 0, 1);
            if (logged == 1)
            {
                dropped++;
                // A frame that was logged as bad must not have finished its action.
                Assert.Equal(0, ends[n]);
            }
        }
        // What was dropped or answered for another id times out now.
        _f.Advance(16, dt: 1f);
        EngineLog.MessageLogged -= count;

        Assert.All(ends, c => Assert.InRange(c, 0, 1));
        // An action that called neither callback must have led to a screen instead.
        Assert.Equal(ends.Count(c => c == 0), _f.Screens.Count);
        // Guards the generator: if nearly all or nearly no frames were bad, the test would prove
        // little.
        Assert.InRange(dropped, 1000, 9000);
        Assert.Equal(0, handlerFailures);
        Assert.Equal(0, WebSocketConnection.WaitingRequestCount);
    }
}
