using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.battle.reports;

/// <summary>Logs a line the first time it is said to this instance only, so a list of odd rows logs once.</summary>
public sealed class OnceLog
{
    private readonly HashSet<string> _said = new(StringComparer.Ordinal);

    public void Say(string line)
    {
        if (_said.Add(line)) Debug.LogWarning(line);
    }

    /// <summary>Server text for a log line: control characters escaped, cut to a bounded length.</summary>
    public static string Clean(string? text)
    {
        var t = text ?? "";
        if (t.Length > 80) t = t[..80] + "...";
        var sb = new System.Text.StringBuilder(t.Length);
        foreach (var ch in t)
            if (char.IsControl(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(ch);
        return sb.ToString();
    }
}

/// <summary>A participant's logo, name and club line by profile kind; clubs and administrators get the neutral logo.</summary>
public static class ProfileHeader
{
    public static void Fill(IProfile? profile, Logo? logo, Node? neutralLogo, Label? name, Label? groupInfo, OnceLog? once,
        Func<IUserProfile, string> groupLine, Image? rankIcon = null)
    {
        if (name != null) name.Text = (profile?.name ?? "").NoParse();
        var known = profile is IUserProfile or INpcProfile;
        logo?.Node.SetActive(known);
        neutralLogo?.SetActive(!known);
        if (profile is IUserProfile user)
        {
            logo?.SetData(user, true);
            if (groupInfo != null)
            {
                groupInfo.Node.SetActive(true);
                groupInfo.Text = groupLine(user).NoParse();
            }
            if (rankIcon != null)
            {
                rankIcon.Node.SetActive(true);
                rankIcon.Sprite = UserHelpers.RankIcon(user) as Engine.UI.Sprite;
            }
            return;
        }
        groupInfo?.Node.SetActive(false);
        rankIcon?.Node.SetActive(false);
        if (profile is INpcProfile npc)
        {
            logo?.SetData(npc, true);
            return;
        }
        var kind = profile switch { IGroupProfile => "a club", IAdminProfile => "an administrator", null => "nobody", _ => "unknown" };
        once?.Say("battle participant " + OnceLog.Clean(profile?.name) + " is " + kind + ": shown with the neutral logo");
    }
}

/// <summary>A text with named values, from the server's table or else the shipped one.</summary>
public static class ReportTexts
{
    public static string Fill(string key, params object?[] pairs)
    {
        if (Localization.TryText(key, pairs) is { } served) return served;
        var text = Localization.Text(key);
        for (var i = 0; i + 1 < pairs.Length; i += 2)
            text = text.Replace("&&" + pairs[i] + "&&", Convert.ToString(pairs[i + 1], System.Globalization.CultureInfo.CurrentCulture));
        return text;
    }
}
