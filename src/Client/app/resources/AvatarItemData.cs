using tolvApp.social;

namespace tolvApp.resources;

/// <summary>The avatar item definitions the start-up hands to <see cref="ResourceHolder"/>.</summary>
public sealed class AvatarItemData
{
    public AvatarItemDef[] avatarItemDefs = [];
    public AvatarItemDef emptyItemDef = new();
}
