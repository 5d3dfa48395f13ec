/*
 * Runs one full-screen ad at a time on a canvas that is built hidden and reused. Open stores two
 * callbacks and activates the node, Update counts down and fires the first, and Close hides the
 * node and fires the second. The callback fields double as state: a null one means that its event
 * has happened or was cancelled.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.shop.ads;

/// <summary>A full-screen ad of the desktop ad network, painted in code: a countdown and a close button.</summary>
public sealed class DesktopAdPanel : Component
{
    /// <summary>
    /// Higher than the banner's 1050, so a full-screen ad lies above the strip.
    /// </summary>
    public const int SortingOrder = 1200;

    public Label? titleLabel;
    public Label? countdownLabel;
    public Button? closeButton;
    private float _remaining;
    private bool _rewarded;
    /// <summary>
    /// Set while the countdown runs; Update does nothing once it is null.
    /// </summary>
    private Action? _onCountdownEnd;
    private Action? _onClose;

    public bool IsShowing => Node.ActiveSelf;
    public bool IsRewarded => _rewarded;
    public float Remaining => _remaining;

    public static DesktopAdPanel Build(Node? parent)
    {
        var canvas = PageKit.RootCanvas("DesktopAdPanel", SortingOrder, parent, active: false);
        // The backdrop takes raycasts, so that clicks beside the button don't reach the page
        // below.
        PageKit.Fill(canvas.RectTransform, new Color(16, 18, 40), raycast: true);
        var frame = PageKit.At(canvas.Node, "Frame", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(760, 380));
        PageKit.Fill(frame, new Color(60, 70, 140));
        var inner = PageKit.Stretched(frame.Node, "Inner", 8);
        PageKit.Fill(inner, new Color(236, 186, 60));
        var title = PageKit.At(inner.Node, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(700, 90));
        var countdown = PageKit.At(canvas.Node, "Countdown", new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(600, 50));
        var panel = canvas.Node.AddComponent<DesktopAdPanel>();
        panel.titleLabel = PageKit.Text(title, "", 44, new Color(30, 30, 50));
        panel.countdownLabel = PageKit.Text(countdown, "", 28, PageKit.TextColor);
        panel.closeButton = PageKit.Button(canvas.Node, "Close", new Vector2(1, 1), new Vector2(-90, -50), new Vector2(140, 56), "Close", new Color(90, 90, 100));
        panel.closeButton.OnClick.AddListener(panel.Close);
        return panel;
    }

    /// <summary>Shows the ad; <paramref name="onCountdownEnd"/> runs when the countdown reaches 0, <paramref name="onClose"/> when the player closes it.</summary>
    public void Open(bool rewarded, float seconds, Action onCountdownEnd, Action onClose)
    {
        _rewarded = rewarded;
        // A negative length counts as 0. The countdown then ends in the next Update and not inside
        // Open.
        _remaining = Math.Max(0, seconds);
        _onCountdownEnd = onCountdownEnd;
        _onClose = onClose;
        if (titleLabel != null) titleLabel.Text = "<b>" + (rewarded ? "Rewarded video" : "Advertisement") + "</b>\nA placeholder ad of the desktop build";
        ShowCountdown();
        Node.SetActive(true);
    }

    protected override void Update()
    {
        if (_onCountdownEnd == null) return;
        // Unscaled time keeps the countdown running while the game is paused with a time scale of
        // 0.
        _remaining -= Time.UnscaledDeltaTime;
        if (_remaining > 0)
        {
            ShowCountdown();
            return;
        }
        _remaining = 0;
        // The field is cleared before the call, so the callback runs once and may open another ad
        // without its new callback being wiped.
        var end = _onCountdownEnd;
        _onCountdownEnd = null;
        ShowCountdown();
        end();
    }

    private void ShowCountdown()
    {
        if (countdownLabel == null) return;
        // Rounded up: 4.2 s left shows 5, and the closing text appears only when the remaining
        // time is 0.
        var s = (int)Math.Ceiling(_remaining);
        countdownLabel.Text = _rewarded
            ? (s > 0 ? "Reward in " + s + " s" : "Reward earned: close the ad")
            : (s > 0 ? "Ad ends in " + s + " s" : "Close the ad to go on");
    }

    public void Close()
    {
        // The button works during the countdown too; clearing both callbacks then cancels the
        // reward. A second click finds null and returns. The node is hidden before the callback
        // runs, so the callback may open the panel again.
        var close = _onClose;
        if (close == null) return;
        _onClose = null;
        _onCountdownEnd = null;
        Node.SetActive(false);
        close();
    }
}
