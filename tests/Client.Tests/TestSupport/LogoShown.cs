using tolvApp.social.avatar;
using tolvApp.ui;

namespace Client.Tests.TestSupport;

/// <summary>What a logo puts on screen, in words a test can compare: the picture of its shown kind and whether a tap opens a profile.</summary>
public static class LogoShown
{
    /// <summary>
    /// "avatar" (the composed avatar texture is drawn), "emblem" (the emblem's layer sprites are drawn), "npc",
    /// "admin", or what is missing; "+link" when the logo is a link.
    /// </summary>
    public static string Of(Logo logo)
    {
        var picture = "nothing";
        foreach (var child in logo.Node.Children)
        {
            if (!child.ActiveSelf) continue;
            if (child.GetComponent<AvatarLogo>() is { } avatar)
                picture = avatar.profileImage is { IsComposed: true } ? "avatar" : "avatar not composed";
            else if (child.GetComponent<SimpleGroupImage>() is { } emblem)
                picture = emblem.SpawnedImages.Any(i => i.Node.ActiveSelf && i.Sprite != null) ? "emblem" : "emblem not drawn";
            else if (child.GetComponent<NpcLogo>() != null) picture = "npc";
            else if (child.GetComponent<AdminLogo>() != null) picture = "admin";
        }
        return picture + (logo.button is { Interactable: true } ? "+link" : "");
    }
}
