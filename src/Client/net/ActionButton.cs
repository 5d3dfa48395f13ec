using Engine.UI;

namespace tolvApp.core;

/// <summary>The buttons a user-started request keeps disabled while it runs.</summary>
public sealed class ActionButton
{
    /// <summary>A button as the request layer uses it: it can be switched and it may be gone.</summary>
    public interface IButton
    {
        bool Interactable { get; set; }
        /// <summary>False once the button was destroyed.</summary>
        bool IsAlive { get; }
    }

    private sealed class UiButton(Selectable button) : IButton
    {
        public bool Interactable
        {
            get => button.Interactable;
            set => button.Interactable = value;
        }

        public bool IsAlive => button.IsAlive;
    }

    private readonly IButton?[] _buttons;

    public ActionButton() => _buttons = [];

    public ActionButton(params IButton?[] buttons) => _buttons = buttons ?? [];

    /// <summary>Over the UI's buttons (or any selectable widget).</summary>
    public ActionButton(params Selectable?[] buttons) =>
        _buttons = (buttons ?? []).Select(b => b == null ? null : (IButton)new UiButton(b)).ToArray();

    public void DisableButton()
    {
        foreach (var b in _buttons)
            if (b is { IsAlive: true }) b.Interactable = false;
    }

    public void EnableButton()
    {
        foreach (var b in _buttons)
            if (b is { IsAlive: true }) b.Interactable = true;
    }
}
