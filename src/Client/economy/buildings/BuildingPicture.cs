using AssetUtility;
using Engine.UI;
using tolvApp.models;
using tolvApp.resources;

namespace tolvApp.economy;

/// <summary>A building's picture on a card or a row; where there is none its caption names the building.</summary>
public static class BuildingPicture
{
    /// <returns>Whether a picture was found.</returns>
    public static bool Show(Image? image, Label? caption, string buildingType)
    {
        AtlasedSpriteReference? picture = null;
        var found = ResourceHolder.IsPrepared && ResourceHolder.Buildings.Dictionary.TryGetValue(buildingType, out picture);
        if (found && image != null) image.SetAssetSprite(picture);
        if (caption != null) caption.Text = found ? "" : Localization.Text("building." + buildingType + ".name");
        return found;
    }
}
