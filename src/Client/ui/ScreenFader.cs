using System.Collections;
using Engine;
using Engine.Core;
using Engine.Promises;

namespace tolvApp.ui;

/// <summary>
/// The full-screen fader of the view transitions: fades its background from transparent to opaque black and
/// back. Its object is active only while a fade runs.
/// </summary>
public sealed class ScreenFader : Component, ITransitionFader
{
    /// <summary>Fraction of a fade per second of frame time (one fade lasts about 0.56 s).</summary>
    public const float FADE_SPEED = 1.8f;

    private static readonly Color Transparent = new(0, 0, 0, 0);
    private static readonly Color Opaque = new(0, 0, 0, 255);

    /// <summary>The full-screen image (set by the scene's builder).</summary>
    public IColorGraphic? background;

    public IPromise FadeOut() => Fade(Transparent, Opaque);
    public IPromise FadeIn() => Fade(Opaque, Transparent);

    private IPromise Fade(Color from, Color to)
    {
        if (Node.ActiveSelf) return Promise.Rejected(new InvalidOperationException("screen fader is still active"));
        Node.SetActive(true);
        var done = new Promise();
        StartRoutine(Run(from, to, done));
        return done;
    }

    private IEnumerator Run(Color from, Color to, Promise done)
    {
        var progress = 0f;
        while (true)
        {
            if (background != null) background.color = Color.Lerp(from, to, Math.Clamp(progress, 0f, 1f));
            if (progress >= 1f) break;
            yield return null;
            progress += Time.DeltaTime * FADE_SPEED;
        }
        Node.SetActive(false);
        done.TryResolve();
    }
}
