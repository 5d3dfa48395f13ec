/*
 * Recolours two sets of shared materials to match the profile being shown. Each Visit overload
 * picks a pair of colours for its kind of profile, and all of them end in SetColors, which
 * remembers the pair and writes it to the materials. Colours are kept as vectors with parts from 0
 * to 1 and become bytes when written.
 */
using System.Numerics;
using tolvApp.battle;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;
using Material = Engine.UI.Material;

namespace tolvApp.town;

/// <summary>
/// Tints shared materials after a profile: a club's town colour, a faction's colours, the app's red for the
/// administrator, grey for everyone else. The materials are shared, so everything drawn with them changes.
/// </summary>
public sealed class ProfileMaterialsEntry : IProfileView
{
    public static readonly Vector4 IndividualDefaultColor = new(196 / 255f, 196 / 255f, 196 / 255f, 1);
    public static readonly Vector4 ReplaceDefaultColor = Vector4.Zero;
    public const float ReplaceFactor = 0.65f;

    public Material[] individualMaterials = [];
    public Material[] colorReplaceMaterials = [];
    /// <summary>The emblem's background layer, which holds a town colour per background id.</summary>
    public Func<IndexedGroupImageItemDefCollection?> groupBackgroundRefs = () =>
        ResourceHolder.GroupImageItemDefCollections.GetValueOrDefault(Group.ImageLayer.background);
    /// <summary>
    /// A delegate, so the collection is looked up at each visit and not when this entry is
    /// constructed.
    /// </summary>
    public Func<FactionColorCollection> factionColors = () => ResourceHolder.FactionColorCollection;

    public Vector4 IndividualColor { get; private set; } = IndividualDefaultColor;
    public Vector4 ReplaceColor { get; private set; } = ReplaceDefaultColor;

    public void Visit(IUserProfile user)
    {
        // A group whose id is 0 or less counts as no group and gives the neutral colours.
        if (user.group is { groupID: > 0 } group) Visit(group);
        else SetDefault();
    }

    public void Visit(INpcProfile npc)
    {
        var e = factionColors().GetColorEntry(npc.faction.ToFactionType());
        SetColors(e.individualMatColor, e.atlasReplaceMatColor);
    }

    public void Visit(IGroupProfile group)
    {
        var refs = groupBackgroundRefs();
        // A missing image becomes -1, which fails the range check below and ends in the neutral
        // colours.
        var background = group.image?.Background ?? -1;
        if (refs == null || background < 0 || background >= refs.referencesNew.Length)
        {
            Debug.LogWarning("club " + group.groupID + " has no town colour for background " + background + ": neutral colours");
            SetDefault();
            return;
        }
        var t = refs.GetTownColor(background);
        // The factor scales alpha as well: (1, 0.4, 0, 1) becomes (0.65, 0.26, 0, 0.65).
        SetColors(t, t * ReplaceFactor);
    }

    public void Visit(IAdminProfile admin)
    {
        var red = ToVector(Colors.VarkRed);
        SetColors(red, red);
    }

    public void SetDefault() => SetColors(IndividualDefaultColor, ReplaceDefaultColor);

    public void SetColors(Vector4 individual, Vector4 replace)
    {
        IndividualColor = individual;
        ReplaceColor = replace;
        foreach (var m in individualMaterials) m.Color = ToColor(individual);
        foreach (var m in colorReplaceMaterials) m.Color = ToColor(replace);
    }

    public static Vector4 ToVector(Engine.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// Each part is clamped before the cast, since 1.2 would give 306, beyond a byte. A part of
    /// 0.65 gives 165.75 and is stored as 166.
    /// </summary>
    public static Engine.Color ToColor(Vector4 v) =>
        new((byte)Math.Round(Math.Clamp(v.X, 0, 1) * 255), (byte)Math.Round(Math.Clamp(v.Y, 0, 1) * 255),
            (byte)Math.Round(Math.Clamp(v.Z, 0, 1) * 255), (byte)Math.Round(Math.Clamp(v.W, 0, 1) * 255));
}
