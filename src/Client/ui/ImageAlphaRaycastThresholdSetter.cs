using Engine.Core;
using Engine.UI;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>Lets taps on the image's see-through pixels go through to what lies beneath.</summary>
public sealed class ImageAlphaRaycastThresholdSetter : Component
{
    public Image? image;
    public float minimumAlphaThreshold;

    protected override void Awake()
    {
        if (image == null)
        {
            Debug.LogError("ImageAlphaRaycastThresholdSetter without an image at " + this.GetPath());
            return;
        }
        image.AlphaHitTestMinimumThreshold = minimumAlphaThreshold;
    }
}
