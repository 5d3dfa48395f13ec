/*
 * Checks that PaintedSprites paints a picture on the first request for a key, reuses it while the
 * same device lives and paints it again on the next one. The counter in the painter callback tells
 * a cached answer from a new painting. The steps depend on their order: no runtime, one backend
 * with two owners, then a second backend.
 */
using Engine;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.UI;
using tolvApp.resources;
using Client.Tests.TestSupport;

namespace Client.Tests.app.resources;

public sealed class PaintedSpritesTests
{
    private static Color[] Solid(Color c) => Enumerable.Repeat(c, 4).ToArray();

    [Fact]
    public void APictureIsPaintedOncePerOwnerAndDeviceAndAgainOnANewDevice()
    {
        using var run = TestRun.Join();
        var first = new PaintedSprites("a/");
        var second = new PaintedSprites("b/");
        var painted = 0;
        Color[] Count(Color c) { painted++; return Solid(c); }

        Assert.Null(first.Get("key", 2, 2, Color.White, Count)); // no window, nothing painted
        Assert.Equal(0, painted);

        Sprite? a, b, again;
        using (var backend = new HeadlessBackend(64, 64))
        using (new Runtime(backend))
        {
            a = first.Get("key", 2, 2, Color.White, Count);
            Assert.Same(a, first.Get("key", 2, 2, Color.White, Count));
            b = second.Get("key", 2, 2, Color.Black, Count);
            Assert.NotSame(a, b); // one owner's key never returns another's picture
            Assert.Equal(2, painted);
        }
        // The first device is gone, so the sprite kept for "key" must not be returned; this is the
        // third painting.
        using (var backend = new HeadlessBackend(64, 64))
        using (new Runtime(backend))
            again = first.Get("key", 2, 2, Color.White, Count);
        Assert.NotSame(a, again);
        Assert.Equal(3, painted);
    }
}
