using tolvApp.models.types;
using Color = Engine.Color;
using Material = Engine.UI.Material;

namespace tolvApp.battle;

/// <summary>The materials that carry one party's colour on the stage, coloured after the party's profile.</summary>
public sealed class ProfileMaterialsEntry : IProfileView
{
    public static readonly Color DefaultColor = new(70, 130, 210);
    public static readonly Color AdminColor = new(230, 190, 60);
    public static readonly Color GroupColor = new(120, 90, 200);

    public List<Material> materials = new();

    public Color Current { get; private set; } = DefaultColor;

    // Club town colours are not in the models yet: members show the club colour of the stage.
    public void Visit(IUserProfile user) => Apply(user.group != null ? GroupColor : DefaultColor);
    public void Visit(INpcProfile npc) => Apply(FactionPalette.Of(npc.faction.ToFactionType()).Accent);
    public void Visit(IGroupProfile group) => Apply(GroupColor);
    public void Visit(IAdminProfile admin) => Apply(AdminColor);

    private void Apply(Color c)
    {
        Current = c;
        foreach (var m in materials) m.Color = c;
    }
}
