using Engine;
using Engine.Core;
using Engine.Promises;
using Engine.Scenes;
using tolvApp.app;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>Fades the whole screen to black and back; the screen fader of the game scene.</summary>
public interface ITransitionFader
{
    IPromise FadeOut();
    IPromise FadeIn();
}

/// <summary>A graphic whose colour can be set (the fader's background, a tinted image).</summary>
public interface IColorGraphic
{
    Color color { get; set; }
}

/// <summary>A text label.</summary>
public interface ITextLabel
{
    string text { get; set; }
}

/// <summary>The canvas a back-button handler sits on: only its sorting order counts.</summary>
public interface IUiCanvas
{
    int sortingOrder { get; }
}

/// <summary>The button a back-button handler presses.</summary>
public interface IBackButton
{
    /// <summary>Interactable, its enclosing groups taken into account.</summary>
    bool IsInteractable { get; }
    /// <summary>Whether the button component itself is enabled.</summary>
    bool IsEnabled { get; }
    /// <summary>Runs the click event exactly as a tap would.</summary>
    void Click();
}

/// <summary>The sliding hint panel of the back swipe, with its arrow, and the width of its canvas.</summary>
public interface IBackSwipeHint
{
    /// <summary>Width of the panel's rectangle, in pixels.</summary>
    float Width { get; }
    /// <summary>Pixel width of the canvas the swipe strip is on.</summary>
    float CanvasPixelWidth { get; }
    /// <summary>The panel's horizontal position; its other coordinates stay.</summary>
    float X { get; set; }
    float Alpha { get; set; }
    bool Visible { get; set; }
    /// <summary>The arrow's uniform scale.</summary>
    float ArrowScale { get; set; }
}

/// <summary>
/// The camera a scissor rectangle limits. Matrices follow System.Numerics (row vectors, translation in
/// M41..M43); the viewport rectangle is in fractions of the screen.
/// </summary>
public interface IScissorCamera
{
    System.Numerics.Matrix4x4 projectionMatrix { get; set; }
    Rect rect { get; set; }
    void ResetProjectionMatrix();
}

/// <summary>A fader that switches at once; used until the game scene hands its own to <see cref="ViewUtility.Init"/>.</summary>
public sealed class InstantFader : ITransitionFader
{
    public static readonly InstantFader Instance = new();
    public IPromise FadeOut() => Promise.Resolved();
    public IPromise FadeIn() => Promise.Resolved();
}

/// <summary>
/// What the view history, the loaders and the back navigation need from the widget toolkit, the root models,
/// the loading screen and the first-run intro.
/// One set per run, filled by the composition root.
/// </summary>
public sealed class UiPorts : RunPorts<UiPorts>
{
    // ---- models -----------------------------------------------------------------------------------------

    /// <summary><c>Constants.Game.ShouldUnloadAssets</c> of the current constants; null while there are none.</summary>
    public Func<bool?> ShouldUnloadAssets { get; set; } = null!;
    /// <summary>Subscribes to the constants' change event (which replays to a late listener).</summary>
    public Action<Action> AddConstantsChangedListener { get; set; } = null!;

    // ---- loading screen ---------------------------------------------------------------------------------

    /// <summary><c>LoadingScreen.Show(key)</c>: registers a key with the loading overlay (fading in on its own).</summary>
    public Action<object> ShowLoadingScreen { get; set; } = null!;
    /// <summary><c>LoadingScreen.Hide(key)</c>: unregisters the key.</summary>
    public Action<object> HideLoadingScreen { get; set; } = null!;
    /// <summary><c>LoadingScreen.SetProgressHandle</c>: a running scene load counted in the overlay's progress.</summary>
    public Action<SceneLoadHandle> SetLoadingProgressHandle { get; set; } = null!;

    // ---- intro, toolkit ---------------------------------------------------------------------------------

    /// <summary><c>Controllers.intro.IsRunning</c>: while true the back key and the swipe do nothing.</summary>
    public Func<bool> IsIntroRunning { get; set; } = null!;
    /// <summary>The nearest canvas among a component's parents (null when there is none).</summary>
    public Func<Component, IUiCanvas?> FindCanvas { get; set; } = null!;
    /// <summary>The application's version string.</summary>
    public Func<string> ApplicationVersion { get; set; } = null!;
    /// <summary>The screen's safe area in pixels (y up from the bottom-left corner): the part no notch covers.</summary>
    public Func<Rect> SafeArea { get; set; } = null!;
    /// <summary>How many fingers touch the screen (the mouse counts as one while a button is held).</summary>
    public Func<int> TouchCount { get; set; } = null!;

    // ---- other pages --------------------------------------------------------------------------------------

    /// <summary><c>OverlayController.ShowCoinShop(lowCoins)</c>: the coin shop, with its low-coins hint.</summary>
    public Action<bool> ShowCoinShop { get; set; } = null!;
}
