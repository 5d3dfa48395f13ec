using System.Collections.Concurrent;
using Engine.Backends.Headless;
using Engine.Core;

namespace Engine.Tests;

public class QuietRuntimeTests
{
    // A throwaway runtime that only warms code up runs beside the real one: its lines, and those of the tasks
    // it starts, must reach no listener, while the runtime beside it is still heard.
    [Fact]
    public void LinesOfAQuietRuntimeGoNowhereWhileTheRuntimeBesideItIsHeard()
    {
        var tag = Guid.NewGuid().ToString("N");
        var heard = new ConcurrentQueue<string>();
        Action<LogEntry> listen = e => { if (e.Message.Contains(tag, StringComparison.Ordinal)) heard.Enqueue(e.Message); };
        EngineLog.MessageLogged += listen;
        try
        {
            using var loud = new EngineFixture();
            var quietLog = new ConcurrentQueue<string>();
            var thread = new Thread(() =>
            {
                using var quiet = new Runtime(new HeadlessBackend()) { LogsNothing = true };
                quiet.Logged += e => quietLog.Enqueue(e.Message);
                EngineLog.Warning("quiet " + tag);
                Task.Run(() => EngineLog.Error("quiet task " + tag)).Wait();
            });
            thread.Start();
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the quiet runtime's thread did not end within 30 s");
            EngineLog.Warning("loud " + tag);

            Assert.Equal(["loud " + tag], heard);
            Assert.Empty(quietLog);
            Assert.Contains(loud.Log, e => e.Message == "loud " + tag);
        }
        finally
        {
            EngineLog.MessageLogged -= listen;
        }
    }
}
