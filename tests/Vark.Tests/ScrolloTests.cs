/*
 * Tests a component that passes one wheel event on to a list of other handlers. Target puts it on
 * a 200 by 200 image that the wheel can hit, and Recorder makes handlers that append to the shared
 * _received list, so that list shows both who was called and in what order. The test framework
 * creates a new instance for each test, which gives each its own kit and an empty list.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vark.MobileInput;

namespace Vark.Tests;

public sealed class ScrolloTests : IDisposable
{
    private readonly VarkKit _kit = new();
    private readonly List<(string Name, PointerEventData Data)> _received = new();

    public void Dispose() => _kit.Dispose();

    private sealed class WheelRecorder : Component, IScrollHandler
    {
        public Action<PointerEventData>? Scrolled;
        public void OnScroll(PointerEventData eventData) => Scrolled?.Invoke(eventData);
    }

    private WheelRecorder Recorder(string name)
    {
        var r = new Node(name).AddComponent<WheelRecorder>();
        r.Scrolled = e => _received.Add((name, e));
        return r;
    }

    private Scrollo Target(params Component?[] handlers)
    {
        var rt = _kit.Rect("Target", 0, 0, 200, 200);
        rt.Node.AddComponent<Image>();
        return rt.Node.AddComponent<Scrollo>(s => s.scrollHandlers.AddRange(handlers));
    }

    [Fact]
    public void OneWheelStepReachesEveryHandlerInOrderWithTheSameEvent()
    {
        Target(Recorder("first"), Recorder("second"), Recorder("third"));
        _kit.Step();
        _kit.Scroll(new Vector2(50, 50), new Vector2(0, 1));
        Assert.Equal(["first", "second", "third"], _received.Select(r => r.Name));
        // The same instance must arrive everywhere, so a change one handler makes to the event is
        // seen by the next.
        Assert.All(_received, r => Assert.Same(_received[0].Data, r.Data));
        Assert.NotEqual(Vector2.Zero, _received[0].Data.ScrollDelta);
    }

    [Fact]
    public void AnEntryThatCannotScrollFailsTheCreationNamingItsObject()
    {
        // An Image does not handle scrolling, so it is not a valid entry. The failure shows up in
        // the kit's errors and is not thrown at the caller.
        var plain = new Node("Decoration").AddComponent<Image>();
        Target(Recorder("first"), plain);
        Assert.Contains(_kit.Errors, e => e.Message.Contains("Decoration") && e.Message.Contains("Scrollo"));
    }

    [Fact]
    public void AFanOutThatListsItselfEndsAndAFailingHandlerDoesNotStopTheRest()
    {
        var broken = new Node("Broken").AddComponent<WheelRecorder>();
        broken.Scrolled = _ => throw new InvalidOperationException("broken handler");
        var after = Recorder("after");
        var rt = _kit.Rect("Target", 0, 0, 200, 200);
        rt.Node.AddComponent<Image>();
        // The component lists itself between a throwing handler and a recording one. A single
        // "after" shows that the exception did not end the pass and that the self-reference did
        // not start another.
        rt.Node.AddComponent<Scrollo>(s => s.scrollHandlers.AddRange([broken, s, after]));
        _kit.Step();
        _kit.Scroll(new Vector2(50, 50), new Vector2(0, -1));
        Assert.Equal(["after"], _received.Select(r => r.Name));
        Assert.Contains(_kit.Errors, e => e.Message.Contains("broken handler"));
    }
}
