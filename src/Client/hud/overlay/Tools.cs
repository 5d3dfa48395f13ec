/*
 * Supplies frame-by-frame routines for a caller to yield on, as AnimatedOverlayItem.Appear does.
 * Each adds up the unscaled time of its frames until the duration is reached, and those that
 * change something then write the exact end value. A duration of zero or less skips the loop, so
 * the end value comes at once and nothing is divided by zero.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace tolvApp.hud;

/// <summary>Waits and fades that advance by the real frame time, whatever the game's time scale.</summary>
public static class Tools
{
    public static IEnumerator WaitUnscaled(float d)
    {
        var elapsed = 0f;
        while (elapsed < d)
        {
            // Yielding before adding leaves out the frame in which the wait begins.
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
    }

    public static IEnumerator FadeAlphaUnscaled(Graphic graphic, float start, float end, float d)
    {
        var elapsed = 0f;
        while (elapsed < d)
        {
            elapsed += Time.UnscaledDeltaTime;
            SetAlpha(graphic, start + (end - start) * Math.Clamp(elapsed / d, 0f, 1f));
            yield return null;
        }
        SetAlpha(graphic, end);
    }

    public static IEnumerator FadeScaleUnscaled(Node node, float start, float end, float d)
    {
        var elapsed = 0f;
        while (elapsed < d)
        {
            elapsed += Time.UnscaledDeltaTime;
            var s = start + (end - start) * Math.Clamp(elapsed / d, 0f, 1f);
            node.LocalScale = new Vector3(s, s, 0);
            yield return null;
        }
        node.LocalScale = new Vector3(end, end, 0);
    }

    public static IEnumerator CountUpUnscaled(Label label, int start, int end, float d, Func<int, string> formatter)
    {
        var elapsed = 0f;
        while (elapsed < d)
        {
            elapsed += Time.UnscaledDeltaTime;
            // Halfway from 0 to 5, CountAt rounds 2.5 to 2; halfway from 0 to 7, it rounds 3.5 to
            // 4.
            label.Text = formatter(CountAt(start, end, elapsed / d));
            yield return null;
        }
        label.Text = formatter(end);
    }

    /// <summary>The count at a fraction of the way, to the nearest whole number with halves to the even one.</summary>
    public static int CountAt(int start, int end, float t) =>
        (int)Math.Round(start + (end - start) * (double)Math.Clamp(t, 0f, 1f), MidpointRounding.ToEven);

    private static void SetAlpha(Graphic graphic, float a)
    {
        var c = graphic.Color;
        // Only alpha changes, scaled to a byte: 0.5 gives 127.5, rounded to 128.
        graphic.Color = new Engine.Color(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255));
    }
}
