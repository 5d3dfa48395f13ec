/*
 * Joins up to four layer selectors into one emblem and keeps the preview in step with them. Init
 * sets up the selectors once and then shows the given emblem; a step in a selector redraws the
 * preview and raises ImageChanged, after which GetCurrentImage gives the composed result.
 */
using Engine.Core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.emblem;

/// <summary>The emblem composer of the club creation and edit pages: a live preview and a selector per editable layer.</summary>
public sealed class GroupLogoEditor : Component
{
    public SimpleGroupImage? preview;
    public LogoLayerSelector? logoSelector, backgroundSelector, foregroundSelector, particleSelector;

    private bool _initialized;
    /// <summary>
    /// Supplies Side, which has no selector, and the id of a layer whose selector is not assigned.
    /// </summary>
    private GroupImageData _baseImage;

    public event Action? ImageChanged;

    private IEnumerable<LogoLayerSelector> Selectors =>
        new[] { logoSelector, backgroundSelector, foregroundSelector, particleSelector }.OfType<LogoLayerSelector>();

    /// <summary>Shows the emblem; the first call also fixes the offered items for the club's level.</summary>
    public void Init(GroupImageData baseImage, int groupLevel)
    {
        // A second subscription would raise ImageChanged twice per step. Later calls therefore
        // ignore groupLevel.
        if (!_initialized)
        {
            foreach (var s in Selectors)
            {
                s.Init(Models.con?.GetAvailableGroupImageItems(s.Layer, groupLevel) ?? []);
                s.SelectionChanged += OnSelectionChanged;
            }
            _initialized = true;
        }
        // Follows the selectors' Init, which puts each choice back to its first item. SetId raises
        // no SelectionChanged, so showing an emblem does not count as an edit.
        _baseImage = baseImage;
        logoSelector?.SetId(baseImage.Logo);
        backgroundSelector?.SetId(baseImage.Background);
        foregroundSelector?.SetId(baseImage.Foreground);
        particleSelector?.SetId(baseImage.Particle);
        preview?.SetData(baseImage);
    }

    public GroupImageData GetCurrentImage() => new(
        logoSelector?.Id ?? _baseImage.Logo,
        backgroundSelector?.Id ?? _baseImage.Background,
        foregroundSelector?.Id ?? _baseImage.Foreground,
        particleSelector?.Id ?? _baseImage.Particle,
        _baseImage.Side);

    private void OnSelectionChanged()
    {
        preview?.SetData(GetCurrentImage());
        ImageChanged?.Invoke();
    }
}
