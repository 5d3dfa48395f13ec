using Engine.Core;

namespace Bench;

/// <summary>
/// The reward overlay headless: the bytes its frames allocate while a screen of three counted-up items is held
/// (target: 0), and how many frames the hold lasted.
/// </summary>
public static class OverlayHoldBench
{
    public const string Option = "--overlay-alloc";

    public static void Print()
    {
        EngineLog.WriteToStandardError = false;
        using var backend = new Engine.Backends.Headless.HeadlessBackend();
        using var runtime = new Runtime(backend);
        using var run = tolvApp.app.composition.ClientComposition.Compose();
        var feedback = tolvApp.hud.FeedbackBuilder.Build();
        var boot = new object();
        tolvApp.hud.Feedback.InitAndBlock(feedback, boot);
        tolvApp.hud.Feedback.RemoveFeedbackBlocker(boot);
        var overlay = tolvApp.hud.AnimatedOverlayBuilder.Build();
        for (var round = 0; round < 2; round++)
        {
            var items = new[] { 250, 12, 1 }.Select(n => new tolvApp.hud.AnimatedItem("coins", "coin", n, _ => { })).ToArray();
            overlay.Show([new tolvApp.hud.Content("reward", "", items)]);
            var guard = 0;
            while (!overlay.IsHolding && guard++ < 600) runtime.Step(1f / 60);
            // The items pop in and count up for about 1.7 s; the hold is what follows until the screen closes.
            for (var i = 0; i < 110 && overlay.IsHolding; i++) runtime.Step(1f / 60);
            var counted = overlay.CurrentItems!.All(item => item.charges == null || item.Item == null || item.charges.Text == item.Item.Format() || item.charges.Text == "");
            int frames = 0, allocating = 0;
            long bytes = 0, last = 0;
            while (overlay.IsHolding && frames < 10_000)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                runtime.Step(1f / 60);
                var b = GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
                // The frame that ends the hold starts the fade-out: counted apart.
                if (!overlay.IsHolding) last = b;
                else if (b > 0) allocating++;
                if (overlay.IsHolding) bytes += b;
            }
            Console.WriteLine($"overlay hold, round {round + 1}: {bytes} B over {frames - 1} held frames ({allocating} allocating), " +
                $"{last} B in the frame that ends it (counted up before: {counted})");
            while (overlay.Node.ActiveSelf && guard++ < 2000) runtime.Step(1f / 60);
        }
    }
}
