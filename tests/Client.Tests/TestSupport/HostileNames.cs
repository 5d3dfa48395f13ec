namespace Client.Tests.TestSupport;

/// <summary>Names players could choose that carry markup: each must show as typed, its plain word never without the rest.</summary>
public static class HostileNames
{
    /// <summary>A fixture name to replace, the hostile name, and the plain word inside it.</summary>
    public static readonly (string FixtureName, string Hostile, string Word)[] Cases =
    [
        ("Rider", "<link=\"http://a\">HxLink</link>", "HxLink"),
        ("Iron Wolves", "<size=90>HxSize", "HxSize"),
        ("Rook", "<color=red>HxColor", "HxColor"),
        ("Mara", "<sprite=0>HxSprite", "HxSprite"),
        ("Night Crows", "</noparse><b>HxBreak</b>", "HxBreak"),
        ("Newbie", "<b>HxBold</b>", "HxBold"),
    ];

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var c in Cases) data.Add(c.Hostile);
        return data;
    }
}
