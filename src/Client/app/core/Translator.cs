/*
 * Binds a label to one text key: while enabled it listens to Localization.Changed, and Refresh
 * looks the key up in the current model.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.models;

namespace tolvApp.core;

/// <summary>Fills the label on its object from the text table, again whenever the texts change.</summary>
public sealed class Translator : Component
{
    public string _key = "";
    public bool _upperCase;

    protected override void OnEnable() => Localization.Changed += Refresh;
    /// <summary>
    /// Without this the event would keep a disabled component referenced and refreshing.
    /// </summary>
    protected override void OnDisable() => Localization.Changed -= Refresh;

    public void Refresh()
    {
        var i18n = Models.i18n ?? throw new InvalidOperationException("Models.i18n not set on Localization.Changed");
        if (string.IsNullOrEmpty(_key)) throw new ArgumentException("_key isn't set for " + Node.Path);
        var text = i18n.Get(_key);
        if (_upperCase) text = text.ToUpper(System.Globalization.CultureInfo.CurrentCulture);
        // A node without a Label is skipped, while a missing model or key throws.
        if (Node.GetComponent<Label>() is { } label) label.Text = text;
    }
}
