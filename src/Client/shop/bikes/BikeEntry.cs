/*
 * Fills one bike tile from a BikeModel or empties it. SetData shows the nodes that SetEmpty hid,
 * so a tile can switch between the two in either order; the edition line appears for a Limit above
 * 0. Any widget may be null and is then skipped.
 */
using AssetUtility;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.shop.bikes;

/// <summary>One bike on its background, with name and edition size; or the background alone.</summary>
public sealed class BikeEntry : Component
{
    public Image? backgroundImage, bikeImage;
    public Label? nameText, limitationText;
    public Button? button;

    public BikeModel? Bike { get; private set; }

    public void SetData(BikeModel bike)
    {
        Bike = bike ?? throw new ArgumentNullException(nameof(bike));
        bikeImage?.Node.SetActive(true);
        nameText?.Node.SetActive(true);
        if (backgroundImage != null) backgroundImage.SetAssetSprite(bike.backgroundSprite);
        if (bikeImage != null) bikeImage.SetAssetSprite(bike.BikeSprite);
        // NoParse keeps markup in a bike's name from being interpreted.
        if (nameText != null) nameText.Text = bike.Name.NoParse();
        limitationText?.Node.SetActive(bike.Limit > 0);
        if (limitationText != null && bike.Limit > 0) limitationText.Text = Localization.Text("bike.limitednum", "num", bike.Limit);
    }

    public void SetEmpty(AtlasedSpriteReference? background)
    {
        Bike = null;
        if (backgroundImage != null) backgroundImage.SetAssetSprite(background);
        bikeImage?.Node.SetActive(false);
        nameText?.Node.SetActive(false);
        limitationText?.Node.SetActive(false);
    }

    public void SetButtonCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (button == null) return;
        // Clearing first makes the new callback replace the last one, so setting it twice does not
        // run two actions on a click.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => callback());
    }
}
