/*
 * Drives the reward overlay through simulated frames and checks what it shows at chosen moments. A
 * test queues screens with Show, advances the fixture's frame loop through StepSeconds, then reads
 * the overlay's state or invokes its button. The constructor leaves the feedback unblocked, so a
 * paused feedback seen later comes from the overlay. Dispose puts the static time scale back to 1,
 * because a test changes it and it would outlive the fixture.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.hud;

namespace Client.Tests.hud.overlay;

public sealed class AnimatedOverlayTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly Feedback _feedback;
    private readonly AnimatedOverlayController _overlay;
    private readonly object _boot = new();

    public AnimatedOverlayTests()
    {
        _feedback = FeedbackBuilder.Build();
        // The blocker is registered under _boot, so the same object has to be handed back to lift
        // it.
        Feedback.InitAndBlock(_feedback, _boot);
        Feedback.RemoveFeedbackBlocker(_boot);
        _overlay = AnimatedOverlayBuilder.Build();
    }

    public void Dispose()
    {
        Time.TimeScale = 1;
        _f.Dispose();
    }

    private static AnimatedItem Item(int charges) => new("coins", "coin", charges, _ => { });

    private static Content Screen(string caption, params int[] amounts) => new(caption, "", amounts.Select(Item).ToArray());

    /// <summary>
    /// Rounds up to whole frames of 1/60 s, so 2.5 s becomes 150 frames and a fraction of a frame
    /// costs a full one.
    /// </summary>
    private void StepSeconds(float s) => _f.Step((int)MathF.Ceiling(s * 60), 1f / 60f);

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void AScreenPlaysOnRealTimeWhateverTheTimeScale(float timeScale)
    {
        // A scaled clock would stand still at 0 and run twice as fast at 2, so the checkpoints at
        // 0.7, 1.7 and 4.2 s hold for both rows only on unscaled time.
        Time.TimeScale = timeScale;
        var closed = 0;
        _overlay.SetOnClose(() => closed++);
        _overlay.Show([Screen("first", 250, 1, 0)]);
        Assert.True(_feedback.IsFeedbackPaused()); // a blocker while it shows

        StepSeconds(0.7f); // first item popped, second popping
        var items = _overlay.CurrentItems!;
        Assert.Equal([-222f, 0f, 222f], items.Select(i => i.Node.GetComponent<RectTransform>()!.AnchoredPosition.X));
        var counting = items[0].charges!.Text;
        Assert.NotEqual("", counting);
        Assert.NotEqual(items[0].Item!.Format(), counting); // mid count-up

        StepSeconds(1.0f);
        Assert.Equal(items[0].Item!.Format(), items[0].charges!.Text);
        Assert.Equal(items[1].Item!.Format(), items[1].charges!.Text); // an amount of 1 shows at once
        Assert.Equal("", items[2].charges!.Text); // 0 shows none
        Assert.True(_overlay.IsHolding);

        StepSeconds(2.5f);
        Assert.False(_overlay.Node.ActiveSelf);
        Assert.Equal(1, closed);
        Assert.False(_feedback.IsFeedbackPaused());
    }

    [Fact]
    public void ATapDuringTheHoldSkipsItAndATapWhileFadingEndsAtOnceClosingOnce()
    {
        var closed = 0;
        _overlay.SetOnClose(() => closed++);
        _overlay.Show([Screen("a", 5), Screen("b", 6)]);
        StepSeconds(0.1f);
        _overlay.button!.OnClick.Invoke(); // not interactive yet: a real tap would not reach it, the screen keeps playing
        StepSeconds(0.8f);
        Assert.True(_overlay.IsHolding);
        Assert.True(_overlay.button.Interactable);

        _overlay.button.OnClick.Invoke(); // skips the hold
        // The tap takes effect in the running show, so a frame has to pass before the next caption
        // is read.
        _f.Step();
        Assert.Equal("b", _overlay.caption!.Text);
        StepSeconds(2.5f); // the last screen ends; the background fades
        // The close callback has already run while the background still fades, so the next tap may
        // hide the node but must not raise the count to 2.
        Assert.Equal(1, closed);
        _overlay.button.OnClick.Invoke();
        Assert.False(_overlay.Node.ActiveSelf);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void ASecondShowAppendsToTheRunningShow()
    {
        _overlay.Show([Screen("a", 5)]);
        StepSeconds(0.5f);
        _overlay.Show([Screen("b", 6)]);
        // This is 3.1 s after the first Show: screen a has ended and b follows in the same show.
        StepSeconds(2.6f);
        Assert.True(_overlay.Node.ActiveSelf);
        Assert.Equal("b", _overlay.caption!.Text);
        Assert.Single(_overlay.CurrentItems!);
        StepSeconds(3f);
        Assert.False(_overlay.Node.ActiveSelf);
        Assert.False(_feedback.IsFeedbackPaused());
    }
}
