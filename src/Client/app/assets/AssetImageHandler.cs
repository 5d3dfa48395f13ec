using Engine.UI;

namespace AssetUtility.Handler;

/// <summary>Shows a sprite loaded by key on the image of the same node.</summary>
public class AssetImageHandler : AAssetReferenceHandlerBehaviour<Sprite>
{
    private Image? _image;

    /// <summary>The image of this node; one is added when the node has none.</summary>
    public Image Image => _image ??= Node.GetComponent<Image>() ?? Node.AddComponent<Image>();

    protected override void DoApplyReference(Sprite asset)
    {
        Image.Sprite = asset;
        if (!Image.Enabled) Image.Enabled = true;
    }

    protected override void DoSetEmpty() => Image.Sprite = null;

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_image == null && Node.GetComponent<Image>() == null) return;
        Image.Sprite = null;
        Image.Enabled = false;
    }
}
