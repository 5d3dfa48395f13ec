using System.Globalization;
using System.IO.Compression;
using System.Text;
using tolvApp.app.composition;
using tolvApp.core;
using tolvApp.models;

namespace Bench;

/// <summary>
/// A 1 MB answer (configuration and town) through the client's receive path, in turns:
/// the whole path on one thread (frame, base64, gzip, the read into the models, the take-over, the change
/// events) against the main thread's part once the receive worker has read the frame and body; and the read
/// into the models against the same base64 and gzip steps followed by System.Text.Json reading the text into
/// the same model types. Main-thread CPU time and allocated bytes, medians of the runs; each timed step
/// starts after a full collection, so no step pays for collecting what an earlier one left alive.
/// dotnet run -c Release --project bench -- --decode [runs]
/// </summary>
public static class AnswerDecodeBench
{
    public const string Option = "--decode";

    // The first runs execute unoptimised code until the runtime has recompiled the hot methods (2-4 runs).
    private const int WarmUps = 6;

    private sealed class Post() : AbstractAction<DefaultResult>("benchAnswer");

    private sealed class OpenSocket : IWebSocket
    {
        public Uri Uri { get; } = new("ws://127.0.0.1/gateway/");
        public bool AutomaticPing { get; set; }
        public SocketState State => SocketState.Open;
        public bool IsOpen => true;
        public HandshakeResponse? HandshakeResponse => null;
#pragma warning disable CS0067
        public event Action<IWebSocket>? OnOpen;
        public event Action<IWebSocket, string>? OnMessage;
        public event Action<IWebSocket, ushort, string>? OnClosed;
        public event Action<IWebSocket, string>? OnError;
#pragma warning restore CS0067
        public void AddHeader(string name, string value) { }
        public void Open() { }
        public void Send(string text) { }
        public void Close(ushort code = 1000, string message = "Bye") { }
    }

    public static void Run(int runs)
    {
        using var run = ClientComposition.Compose();
        ConnectionPorts.Current.Cache = new SocketHttpCacheDummy();
        var socket = new OpenSocket();
        var sender = new RequestSender(() => socket);
        var receiver = new FrameReceiver(sender, _ => { });
        var body = "{\"models\":" + ModelBenchData.Generate() + ",\"statusCode\":1,\"result\":{}}";
        var gz = new MemoryStream();
        using (var z = new GZipStream(gz, CompressionLevel.Optimal, leaveOpen: true)) z.Write(Encoding.UTF8.GetBytes(body));
        var base64 = Convert.ToBase64String(gz.ToArray());
        Console.WriteLine($"answer: {body.Length:N0} chars of JSON, {base64.Length:N0} base64 chars");

        string FrameFor(int id) => "{\"response\":{\"requestID\":" + id.ToString(CultureInfo.InvariantCulture)
            + ",\"statusCode\":200,\"headers\":{},\"response\":\"" + base64 + "\"}}";
        var done = 0;
        Post Send()
        {
            var a = new Post();
            a.SetOnSuccess(_ => done++);
            sender.SendRequest(a, answer => Request.HandleSocketResponse(a, DateTime.UtcNow, answer));
            return a;
        }

        var whole = new Step();
        var worker = new Step();
        var main = new Step();
        var models = new Step();
        var baseline = new Step();
        var stjWorks = true;
        for (var i = 0; i < runs + WarmUps; i++)
        {
            var warm = i < WarmUps;
            // Before: everything on the thread that runs the frame.
            Send();
            var text = FrameFor(sender.LastRequestID);
            whole.Time(warm, () => receiver.OnMessageReceived(socket, text));

            // Now: the worker's read, then the main thread's take-over.
            Send();
            text = FrameFor(sender.LastRequestID);
            object? read = null;
            worker.Time(warm, () => read = receiver.ReadOnWorker(text));
            main.Time(warm, () => receiver.TakeOver(read!));

            // The read into the models alone, and the same steps with System.Text.Json into the same types;
            // the two take turns at going first.
            var answer = new WriteMessageResponse { requestID = 1, statusCode = 200, response = base64 };
            Response<DefaultResult>? ours = null, theirs = null;
            void Ours() => models.Time(warm, () => ours = Request.DecodeBody<DefaultResult>(answer, Binder.DEFAULT));
            void Theirs()
            {
                if (stjWorks) baseline.Time(warm, () => theirs = StjModelReader.Read(base64, ref stjWorks));
            }
            if (i % 2 == 0) { Ours(); Theirs(); }
            else { Theirs(); Ours(); }
            if (ours?.models?.con == null || (stjWorks && theirs?.models?.con == null)) throw new InvalidOperationException("nothing read");
        }
        if (done != 2 * (runs + WarmUps)) throw new InvalidOperationException("only " + done + " answers reached their handler");
        string F(double v) => v.ToString("F2", CultureInfo.InvariantCulture);
        string Mb(Step s) => (s.MedianBytes / 1e6).ToString("F2", CultureInfo.InvariantCulture) + " MB, "
            + s.Collections.ToString(CultureInfo.InvariantCulture) + " GC";
        Console.WriteLine($"main-thread CPU, median of {runs} runs (beside it: allocated bytes, median; collections inside the step, all runs):");
        Console.WriteLine($"  whole answer on one thread        {F(whole.MedianMs),8} ms {Mb(whole),7}   (1.00)");
        Console.WriteLine($"  receive worker's read             {F(worker.MedianMs),8} ms {Mb(worker),7}   ({F(worker.MedianMs / whole.MedianMs)})");
        Console.WriteLine($"  main thread: take-over and events {F(main.MedianMs),8} ms {Mb(main),7}   ({F(main.MedianMs / whole.MedianMs)})  target at most 0.25");
        if (stjWorks)
        {
            Console.WriteLine($"  base64, gzip, System.Text.Json    {F(baseline.MedianMs),8} ms {Mb(baseline),7}   (1.00)");
            Console.WriteLine($"  base64, gzip, read into models    {F(models.MedianMs),8} ms {Mb(models),7}   ({F(models.MedianMs / baseline.MedianMs)})  target at most 2");
        }
    }

    /// <summary>
    /// One timed step's CPU time and allocated bytes per run. Each run starts after a full blocking collection,
    /// so a step never pays for collecting (or promoting) what an earlier step left behind.
    /// </summary>
    private sealed class Step
    {
        private readonly List<double> _micros = new();
        private readonly List<long> _bytes = new();

        /// <summary>Collections that happened inside the timed runs, all runs together.</summary>
        public int Collections { get; private set; }

        public void Time(bool warmUp, Action step)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            var c0 = GC.CollectionCount(0);
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = TownStageSetup.ThreadCpuMicroseconds();
            step();
            var t1 = TownStageSetup.ThreadCpuMicroseconds();
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            if (warmUp) return;
            _micros.Add(t1 - t0);
            _bytes.Add(b1 - b0);
            Collections += GC.CollectionCount(0) - c0;
        }

        public double MedianMs => Median(_micros) / 1000;
        public double MedianBytes => Median(_bytes.ConvertAll(b => (double)b));

        private static double Median(List<double> v)
        {
            var a = v.ToArray();
            Array.Sort(a);
            return a[a.Length / 2];
        }
    }
}
