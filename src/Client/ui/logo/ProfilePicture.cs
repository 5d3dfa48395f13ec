using Engine;
using Engine.UI;
using tolvApp.models.types;
using tolvApp.resources;

namespace tolvApp.ui;

/// <summary>
/// Stands in for the layered avatar picture until the avatar screens draw one: the player's colour on the
/// image, taken from the player's id so two players differ.
/// </summary>
internal static class ProfilePicture
{
    public static void Show(Image? image, IUserProfile user)
    {
        if (image == null) return;
        image.Sprite = null;
        image.Color = IconPainter.ColorOf("user" + user.userID);
    }
}
