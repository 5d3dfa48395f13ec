namespace tolvApp.social;

/// <summary>An avatar item definition; the registry files it under <see cref="id"/>.</summary>
public sealed class AvatarItemDef
{
    public int id;
}
