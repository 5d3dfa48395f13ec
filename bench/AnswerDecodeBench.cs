using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using tolvApp.app.composition;
using tolvApp.core;
using tolvApp.models;

namespace Bench;

/// <summary>
/// A 1 MB answer (configuration and town) through the client's receive path, in turns:
/// the whole path on one thread (frame, base64, gzip, the read into the models, the take-over, the change
/// events) against the main thread's part once the receive worker has read the frame and body; and the read
/// into the models against the same base64 and gzip steps followed by System.Text.Json reading the text into
/// the same model types. Main-thread CPU time, medians of the runs.
/// dotnet run -c Release --project bench -- --decode [runs]
/// </summary>
public static class AnswerDecodeBench
{
    public const string Option = "--decode";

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
        var stj = new JsonSerializerOptions
        {
            IncludeFields = true,
            Converters = { new JsonStringEnumConverter(), new StjWare(), new StjReward(), new StjSlot(), new StjLook() },
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            // The key "class" is the member clazz, as the client's reader has it.
            TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver
            {
                Modifiers = { info => { foreach (var p in info.Properties) if (p.Name == "clazz") p.Name = "class"; } },
            },
        };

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

        var whole = new List<double>();
        var worker = new List<double>();
        var main = new List<double>();
        var models = new List<double>();
        var baseline = new List<double>();
        var stjWorks = true;
        for (var i = 0; i < runs + 2; i++)
        {
            // Before: everything on the thread that runs the frame.
            Send();
            var text = FrameFor(sender.LastRequestID);
            var t0 = TownStageSetup.ThreadCpuMicroseconds();
            receiver.OnMessageReceived(socket, text);
            var t1 = TownStageSetup.ThreadCpuMicroseconds();

            // Now: the worker's read, then the main thread's take-over.
            Send();
            text = FrameFor(sender.LastRequestID);
            var t2 = TownStageSetup.ThreadCpuMicroseconds();
            var read = receiver.ReadOnWorker(text);
            var t3 = TownStageSetup.ThreadCpuMicroseconds();
            receiver.TakeOver(read);
            var t4 = TownStageSetup.ThreadCpuMicroseconds();

            // The read into the models alone, and the same steps with System.Text.Json into the same types.
            var answer = new WriteMessageResponse { requestID = 1, statusCode = 200, response = base64 };
            var t5 = TownStageSetup.ThreadCpuMicroseconds();
            var ours = Request.DecodeBody<DefaultResult>(answer, Binder.DEFAULT)!;
            var t6 = TownStageSetup.ThreadCpuMicroseconds();
            var theirs = stjWorks ? StjRead(base64, stj, ref stjWorks) : null;
            var t7 = TownStageSetup.ThreadCpuMicroseconds();
            if (ours.models?.con == null || (stjWorks && theirs?.models?.con == null)) throw new InvalidOperationException("nothing read");
            if (i < 2) continue; // warm-up
            whole.Add(t1 - t0);
            worker.Add(t3 - t2);
            main.Add(t4 - t3);
            models.Add(t6 - t5);
            baseline.Add(t7 - t6);
        }
        if (done != 2 * (runs + 2)) throw new InvalidOperationException("only " + done + " answers reached their handler");
        static double Median(List<double> v)
        {
            var a = v.OrderBy(x => x).ToArray();
            return a[a.Length / 2] / 1000;
        }
        string F(double v) => v.ToString("F2", CultureInfo.InvariantCulture);
        Console.WriteLine($"main-thread CPU, median of {runs} runs:");
        Console.WriteLine($"  whole answer on one thread        {F(Median(whole)),8} ms   (1.00)");
        Console.WriteLine($"  receive worker's read             {F(Median(worker)),8} ms   ({F(Median(worker) / Median(whole))})");
        Console.WriteLine($"  main thread: take-over and events {F(Median(main)),8} ms   ({F(Median(main) / Median(whole))})  target at most 0.25");
        if (stjWorks)
        {
            Console.WriteLine($"  base64, gzip, System.Text.Json    {F(Median(baseline)),8} ms   (1.00)");
            Console.WriteLine($"  base64, gzip, read into models    {F(Median(models)),8} ms   ({F(Median(models) / Median(baseline))})  target at most 2");
        }
    }

    // The two types the client reads with direct readers, read the same way here.
    private sealed class StjWare : JsonConverter<tolvApp.models.types.Ware>
    {
        public override tolvApp.models.types.Ware Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            int money = 0, jewel = 0, car = 0, tech = 0, arms = 0;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var name = r.GetString();
                r.Read();
                switch (name)
                {
                    case "money": money = r.GetInt32(); break;
                    case "jewel": jewel = r.GetInt32(); break;
                    case "car": car = r.GetInt32(); break;
                    case "tech": tech = r.GetInt32(); break;
                    case "arms": arms = r.GetInt32(); break;
                    default: r.Skip(); break;
                }
            }
            return new tolvApp.models.types.Ware(money, jewel, car, tech, arms);
        }

        public override void Write(Utf8JsonWriter w, tolvApp.models.types.Ware v, JsonSerializerOptions o) => throw new NotSupportedException();
    }

    private sealed class StjReward : JsonConverter<tolvApp.models.types.Reward>
    {
        public override tolvApp.models.types.Reward Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            string? target = null, clazz = null, type = null;
            var amount = 0;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var name = r.GetString();
                r.Read();
                switch (name)
                {
                    case "target": target = r.GetString(); break;
                    case "class": clazz = r.GetString(); break;
                    case "type": type = r.GetString(); break;
                    case "amount": amount = r.GetInt32(); break;
                    default: r.Skip(); break;
                }
            }
            return new tolvApp.models.types.Reward(target, clazz, type, amount);
        }

        public override void Write(Utf8JsonWriter w, tolvApp.models.types.Reward v, JsonSerializerOptions o) => throw new NotSupportedException();
    }

    private sealed class StjSlot : JsonConverter<tolvApp.models.types.Slot>
    {
        public override tolvApp.models.types.Slot? Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) =>
            tolvApp.models.types.Slot.TryByName(r.GetString()!);

        public override void Write(Utf8JsonWriter w, tolvApp.models.types.Slot v, JsonSerializerOptions o) => throw new NotSupportedException();
    }

    // A look travels as JSON text inside a string, as the client's reader expects it.
    private sealed class StjLook : JsonConverter<tolvApp.models.types.Look>
    {
        private static readonly JsonSerializerOptions Inner = new() { IncludeFields = true };

        public override tolvApp.models.types.Look? Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) =>
            JsonSerializer.Deserialize<tolvApp.models.types.Look>(r.GetString()!, Inner);

        public override void Write(Utf8JsonWriter w, tolvApp.models.types.Look v, JsonSerializerOptions o) => throw new NotSupportedException();
    }

    private static Response<DefaultResult>? StjRead(string base64, JsonSerializerOptions options, ref bool works)
    {
        try
        {
            var bytes = Convert.FromBase64String(base64);
            using var z = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
            return JsonSerializer.Deserialize<Response<DefaultResult>>(z, options);
        }
        catch (Exception e)
        {
            Console.WriteLine("System.Text.Json cannot read the model types: " + e.GetType().Name + ": " + e.Message);
            works = false;
            return null;
        }
    }
}
