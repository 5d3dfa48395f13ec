/*
 * Forwards each call to PageKit with its arguments unchanged and holds no logic of its own, so the
 * look and behaviour of these elements are changed in PageKit.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.app.ui;

/// <summary>The page kit under the name the economy, club, battle and shop builders still use.</summary>
public static class ScreenKit
{
    /// <summary>
    /// The three colours are copied once when this type is initialised, so they are values of their
    /// own and not live views of PageKit.
    /// </summary>
    public static readonly Color Accent = PageKit.Accent;
    public static readonly Color TextColor = PageKit.TextColor;
    public static readonly Color MutedText = PageKit.MutedText;

    /// <summary>
    /// The optional values are declared here and passed on explicitly, so a default changed in
    /// PageKit alone does not reach callers of this class.
    /// </summary>
    public static Canvas RootCanvas(string name, int sortingOrder, Node? parent = null, bool active = true) => PageKit.RootCanvas(name, sortingOrder, parent, active);

    public static RectTransform Stretched(Node parent, string name, float inset = 0, bool active = true) => PageKit.Stretched(parent, name, inset, active);

    public static RectTransform At(Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size) => PageKit.At(parent, name, anchor, offset, size);

    public static Image Fill(RectTransform rt, Color color, bool raycast = false) => PageKit.Fill(rt, color, raycast);

    public static Label Text(RectTransform rt, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter) => PageKit.Text(rt, text, size, color, alignment);

    public static Button Button(Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string caption, Color color) => PageKit.Button(parent, name, anchor, offset, size, caption, color);

    public static string Localized(string key) => PageKit.Localized(key);

    public static string Escape(string? text) => PageKit.Escape(text);
}
