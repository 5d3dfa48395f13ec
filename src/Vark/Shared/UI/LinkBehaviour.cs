using System.Numerics;
using System.Text;
using Engine;
using Engine.Core;
using Engine.Text;
using Engine.UI;

namespace Vark.Shared.UI;

/// <summary>
/// Makes the links of a rich-text label tappable: a link is tinted while the finger is down on it, and a tap
/// opens the link's id as a web address (see <see cref="UrlOpener"/>).
/// </summary>
public sealed class LinkBehaviour : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public Label? richText;
    public Color linkColor;
    public Color linkPressColor;
    private int _lastLinkIndex = -1;

    // The label draws tag colours only, so a tint is written as colour tags around each tinted character of
    // the text it was given; the tints are kept by character position so they survive the rewrite.
    private readonly Dictionary<int, Color> _tints = new();
    private readonly List<RichChar> _sourceChars = new();
    private readonly List<string> _sourceLinks = new();
    private string? _source, _written;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (richText == null) return;
        var link = FindIntersectingLink(richText, CurrentPointer());
        if (link == -1) return;
        UrlOpener.Open(richText.Links[link]);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (richText == null) return;
        _lastLinkIndex = FindIntersectingLink(richText, CurrentPointer());
        if (_lastLinkIndex == -1) return;
        ChangeLinkColor(_lastLinkIndex, linkPressColor);
        UpdateMesh();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_lastLinkIndex == -1) return;
        ChangeLinkColor(_lastLinkIndex, linkColor);
        UpdateMesh();
        _lastLinkIndex = -1;
    }

    /// <summary>Sets the colour of every visible character of link number <paramref name="link"/>.</summary>
    public void ChangeLinkColor(int link, Color color)
    {
        if (richText == null) return;
        SyncSource();
        var chars = richText.LaidOutCharacters;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.LinkIndex != link || c.Kind == RichCharKind.LineBreak || c.IsWhiteSpace) continue;
            _tints[i] = color;
        }
    }

    /// <summary>The platform's pointer now, in screen points (y up).</summary>
    private static Vector2 CurrentPointer()
    {
        var runtime = Runtime.Current;
        var p = runtime.Pointers.Position;
        return new Vector2(p.X, runtime.Backend.Window.Height - p.Y);
    }

    /// <summary>The index of the link under a screen point (no camera: screen and canvas agree), -1 for none.</summary>
    public static int FindIntersectingLink(Label label, Vector2 screenPoint)
    {
        var chars = label.LaidOutCharacters;
        var rt = label.RectTransform;
        var local = rt.WorldToLocal(screenPoint);
        var r = rt.Rect;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.LinkIndex < 0 || c.Kind == RichCharKind.LineBreak) continue;
            if (new Rect(r.X + c.X, r.YMax - c.Y - c.Size, c.Advance, c.Size).Contains(local)) return c.LinkIndex;
        }
        return -1;
    }

    private void SyncSource()
    {
        var text = richText!.Text;
        if (_source != null && text == _written) return;
        // First use, or someone else set a new text: start over from it.
        _source = _written = text;
        _tints.Clear();
        RichTextParser.Parse(_source, richText.RichText, false, richText.SpriteSheet ?? InlineSpriteSheet.Default, _sourceChars, _sourceLinks);
    }

    private void UpdateMesh()
    {
        if (richText == null || _source == null) return;
        var sb = new StringBuilder(_source.Length + _tints.Count * 24);
        var at = 0;
        for (var i = 0; i < _sourceChars.Count; i++)
        {
            if (!_tints.TryGetValue(i, out var color)) continue;
            var c = _sourceChars[i];
            var len = SourceLength(_source, c);
            if (c.SourceIndex < at) continue;
            sb.Append(_source, at, c.SourceIndex - at);
            sb.Append("<color=#").Append(color.R.ToString("X2")).Append(color.G.ToString("X2"))
                .Append(color.B.ToString("X2")).Append(color.A.ToString("X2")).Append('>');
            sb.Append(_source, c.SourceIndex, len);
            sb.Append("</color>");
            at = c.SourceIndex + len;
        }
        sb.Append(_source, at, _source.Length - at);
        _written = sb.ToString();
        richText.Text = _written;
    }

    private static int SourceLength(string source, in RichChar c)
    {
        if (c.Kind == RichCharKind.Sprite && source[c.SourceIndex] == '<')
        {
            var close = source.IndexOf('>', c.SourceIndex);
            return close < 0 ? 1 : close - c.SourceIndex + 1;
        }
        return c.SourceIndex + 1 < source.Length && char.IsSurrogatePair(source[c.SourceIndex], source[c.SourceIndex + 1]) ? 2 : 1;
    }
}
