/*
 * Checks the log upload from queued line to HTTP request. The constructor freezes the app clock,
 * fills the log sources, points them at a local UploadListener and only then starts Logging. Tests
 * add lines, advance frames with Step and take requests from the listener with Next. The listener
 * answers on a background task and hands uploads over through a blocking collection, so Next can
 * wait for one to arrive.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Client.Tests.TestSupport;
using Newtonsoft.Json.Linq;
using tolvApp.app;
using tolvApp.core;

namespace Client.Tests.foundation;

public sealed class LogUploadTests : IDisposable
{
    /// <summary>
    /// The 123 ms let the test see that the line's time keeps its milliseconds.
    /// </summary>
    private static readonly DateTime Clock = new(2026, 3, 1, 12, 0, 0, 123, DateTimeKind.Utc);
    private readonly ClientFixture _f = new();
    private readonly UploadListener _server = new();
    private readonly Logging _logging;

    public LogUploadTests()
    {
        App.UtcNow = () => Clock;
        var logSources = FakeLogSources.Install();
        logSources.AddListener = (_, _) => { };
        logSources.Constants = () => 9;
        logSources.User = () => 9;
        logSources.Filters = () => [];
        logSources.Platform = () => "android";
        // Contains characters with a meaning in form data. If the client sent the plus unescaped,
        // the listener would decode it as a space.
        logSources.Token = () => "tok+en/=";
        logSources.RequestBaseUrl = _server.BaseUrl;
        _logging = _f.Add<Logging>("logging");
        _logging.Init();
    }

    public void Dispose()
    {
        _f.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void FortyLinesGoUpInThreeBatchesEveryThreeSecondsEachLineOnce()
    {
        for (var i = 0; i < 40; i++) Logging.AddSimpleLogMessage("line " + i);

        var batches = new List<JArray>();
        for (var pump = 0; pump < 3; pump++)
        {
            // Two frames of one second stay below the three second interval, and the single step
            // after them reaches it.
            _f.Step(2, 1f);
            Assert.Equal(pump, _server.Received.Count); // not before 3 s
            _f.Step(1, 1f);
            var upload = _server.Next();
            Assert.Equal("/request/reporting.rq.php", upload.Path);
            Assert.Equal(["platform", "version", "token", "logs"], upload.Fields.Select(p => p.Key));
            Assert.Equal("android", upload.Fields[0].Value);
            Assert.Equal(ClientOptions.AppVersion, upload.Fields[1].Value);
            Assert.Equal("tok+en/=", upload.Fields[2].Value);
            // Undoes the client's packing: the form field is already unescaped, then comes base64,
            // then UTF-8 text holding a JSON array.
            batches.Add(JArray.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(upload.Fields[3].Value))));
        }

        // 40 lines at no more than 15 for each upload give 15, 15 and 10.
        Assert.Equal([15, 15, 10], batches.Select(b => b.Count));
        var mine = batches.SelectMany(b => b).Cast<JObject>().ToList();
        // Comparing the full sequence catches lost, repeated and reordered lines at once.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => "line " + i), mine.Select(o => (string)o["condition"]!));
        var first = mine[0];
        Assert.Equal(["when", "condition", "stacktrace", "logType"], first.Properties().Select(p => p.Name));
        Assert.Equal(new DateTimeOffset(Clock).ToUnixTimeMilliseconds(), (long)first["when"]!);
        Assert.Equal("", (string)first["stacktrace"]!);
        Assert.Equal("Log", (string)first["logType"]!);
    }

    [Fact]
    public void ASecondInitKeepsOnePump()
    {
        _logging.Init();
        for (var i = 0; i < 20; i++) Logging.AddSimpleLogMessage("line " + i);
        _f.Step(3, 1f);
        _server.Next();
        // One pump takes 15 of the 20 lines and leaves 5. A second pump from the repeated Init
        // would have taken those as well.
        Assert.Equal(5, Logging.WaitingCount);
    }

    [Fact]
    public void TheFrameDoesNotWaitForASlowServer()
    {
        _server.Delay = TimeSpan.FromSeconds(3);
        Logging.AddSimpleLogMessage("slow");
        // Real time is measured here, since the app's own clock stands still.
        var started = DateTime.UtcNow;
        _f.Step(3, 1f);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(2));
        // The listener records the request before it delays its answer, so the upload can be taken
        // while the client still waits.
        Assert.Equal("slow", ((JArray)JArray.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(_server.Next().Fields[3].Value))))[0]["condition"]!.ToString());
    }

    /// <summary>An HTTP listener on a free loopback port that records each form post.</summary>
    private sealed class UploadListener : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly BlockingCollection<Upload> _received = new();
        private readonly CancellationTokenSource _stop = new();

        public UploadListener()
        {
            // HttpListener needs an explicit port, so a socket bound to port 0 lets the system
            // choose a free one and is closed before the listener takes it over.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(BaseUrl);
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string BaseUrl { get; }
        public TimeSpan Delay { get; set; }
        public List<Upload> Received { get; } = new();

        public Upload Next()
        {
            Assert.True(TryNext(TimeSpan.FromSeconds(10), out var u), "no upload arrived");
            return u;
        }

        public bool TryNext(TimeSpan timeout, out Upload upload)
        {
            if (_received.TryTake(out upload!, timeout))
            {
                // Filled on the caller's thread and not in Serve, so the plain list needs no lock;
                // it holds the uploads a test has taken.
                Received.Add(upload);
                return true;
            }
            return false;
        }

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext ctx;
                // Closing the listener makes the pending call fail, which is the normal way out of
                // the loop.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                // The body is split before decoding, so an escaped & or = inside a value does not
                // break it. The limit of 2 keeps further = signs in the value.
                var fields = body.Split('&', StringSplitOptions.RemoveEmptyEntries)
                    .Select(p => p.Split('=', 2))
                    .Select(kv => new KeyValuePair<string, string>(Decode(kv[0]), Decode(kv.Length > 1 ? kv[1] : "")))
                    .ToList();
                _received.Add(new Upload(ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType ?? "", fields));
                // Requests are served one after another, so a delay also holds back the next
                // request.
                if (Delay > TimeSpan.Zero) await Task.Delay(Delay);
                try
                {
                    ctx.Response.StatusCode = 200;
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is ObjectDisposedException or HttpListenerException)
                {
                    return; // the test ended while an answer was held back
                }
            }
        }

        /// <summary>
        /// A plus becomes a space before the escapes are resolved. The other way round, the real
        /// plus from %2B would be turned into a space too.
        /// </summary>
        private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

        public void Dispose()
        {
            // Cancelled first, so the loop condition is already false when closing the listener
            // wakes the task.
            _stop.Cancel();
            _listener.Close();
        }
    }

    private sealed record Upload(string Path, string ContentType, List<KeyValuePair<string, string>> Fields);
}
