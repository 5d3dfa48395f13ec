/*
 * Connects a LayerChoice, which holds the allowed ids and the chosen one, to two step buttons and
 * a preview image. Init sets the allowed ids and creates the asset handler, and has to run before
 * a preview can load. Each change of the choice then passes through LoadDescription, which gives
 * the handler the new reference; RefreshPreview is the handler's callback and draws the item.
 */
using AssetUtility;
using AssetUtility.Handler;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.emblem;

/// <summary>
/// One layer of the emblem editor: a previous and a next button stepping through the layer's allowed items,
/// and a small preview of the chosen item.
/// </summary>
public sealed class LogoLayerSelector : Component
{
    public Group.ImageLayer layer;
    public IndexedGroupImageItemDefCollection? indexedItemReferences;
    public Button? buttonLeft, buttonRight;
    public bool showPreview;
    public Image? previewImage;
    public Sprite? materialSprite, noneSprite;

    public const string NormalTextureProperty = "_Normal";

    private LayerChoice? _choice;
    private AssetReferenceHandler<GroupImageItemDef>? _referenceHandler;
    private Material? _customPreviewMaterial;

    public event Action? SelectionChanged;

    public int Id => Choice.Id;
    public Group.ImageLayer Layer => layer;
    /// <summary>
    /// Created on first use, so Id and Init work before Awake. The layer is read at that moment and
    /// has to be set by then.
    /// </summary>
    public LayerChoice Choice => _choice ??= new LayerChoice(layer);

    protected override void Awake()
    {
        buttonLeft?.OnClick.AddListener(() => Step(false));
        buttonRight?.OnClick.AddListener(() => Step(true));
    }

    public void Init(List<int> possibleIds)
    {
        // Init may run again; the previous handler is disposed before its replacement is created.
        _referenceHandler?.Dispose();
        _referenceHandler = new AssetReferenceHandler<GroupImageItemDef>(RefreshPreview);
        var items = indexedItemReferences;
        // An id outside the array gets a null category, which makes LayerChoice drop it: with 5
        // references the ids 0 to 4 can be offered, while 5 and -1 are not.
        Choice.Init(possibleIds, id => items != null && id >= 0 && id < items.referencesNew.Length ? items.referencesNew[id].category : null);
        if (buttonLeft != null) buttonLeft.Interactable = Choice.CanStep;
        if (buttonRight != null) buttonRight.Interactable = Choice.CanStep;
        LoadDescription();
    }

    /// <summary>
    /// Raises no SelectionChanged, unlike Step, so a caller can set the item without being told of
    /// its own change.
    /// </summary>
    public void SetId(int id)
    {
        Choice.SetId(id);
        LoadDescription();
    }

    /// <summary>
    /// Takes a position in PossibleIds, not an item id. A position out of range leaves the choice
    /// as it is.
    /// </summary>
    public void SetIndex(int index)
    {
        if (index >= 0 && index < Choice.PossibleIds.Count) Choice.SetId(Choice.PossibleIds[index]);
        LoadDescription();
    }

    /// <summary>The step buttons' action: next or previous, wrapping at both ends.</summary>
    public void Step(bool next)
    {
        // With a single id a step would wrap onto the same item and still raise SelectionChanged.
        if (!Choice.CanStep) return;
        if (next) Choice.Next();
        else Choice.Previous();
        // Listeners read Id, so the choice has moved before the event is raised.
        LoadDescription();
        SelectionChanged?.Invoke();
    }

    // The chosen item's description feeds the preview once it has loaded.
    private void LoadDescription()
    {
        // Contains is asked before GetReference, because with no possible ids, or after an unknown
        // one, Id need not come from this collection.
        if (_referenceHandler == null || indexedItemReferences is not { } items || Choice.PossibleIds.Count == 0 || !items.Contains(Id)) return;
        _referenceHandler.SetAssetReference(items.GetReference(Id));
    }

    /// <summary>The selector's own picture of the chosen item: its preview sprite, else its last material, else "none".</summary>
    public void RefreshPreview(GroupImageItemDef description)
    {
        if (!showPreview || previewImage == null || description == null) return;
        previewImage.Enabled = false;
        var shown = false;
        if (description.useOptionalPreviewSprite && description.optionalPreviewSprite != null)
        {
            previewImage.SetAssetSprite(description.optionalPreviewSprite);
            previewImage.Color = Colors.White;
            previewImage.Material = null;
            shown = true;
        }
        foreach (var def in description.materials)
        {
            previewImage.SetAssetSprite(null);
            previewImage.Sprite = materialSprite;
            previewImage.Color = Colors.White;
            // The texture scaling below is set on this new material, not on the description's own.
            _customPreviewMaterial = new Material(def.material);
            if (_customPreviewMaterial.HasProperty(NormalTextureProperty) && materialSprite != null)
                SimpleGroupImage.SetTextureScalingFromSprite(_customPreviewMaterial, materialSprite, NormalTextureProperty);
            previewImage.Material = _customPreviewMaterial;
            shown = true;
        }
        // Reached without a usable preview sprite and with an empty material list.
        if (!shown)
        {
            previewImage.SetAssetSprite(null);
            previewImage.Sprite = noneSprite;
            previewImage.Material = null;
            previewImage.Color = Colors.DarkGrey;
        }
        previewImage.Enabled = true;
    }

    /// <summary>What the preview shows now; for tests and tools.</summary>
    public Material? PreviewMaterial => _customPreviewMaterial;

    protected override void OnDestroy()
    {
        // With the handler gone, LoadDescription returns early if a setter is still called.
        _referenceHandler?.Dispose();
        _referenceHandler = null;
        _customPreviewMaterial = null;
    }
}
