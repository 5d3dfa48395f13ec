using System.Globalization;

namespace LocalServer;

/// <summary>
/// The command line's "--club-wars [LEAD,LENGTH[,RAID]]": scripted club wars in a plain run, in whole seconds;
/// without values a war starts two minutes after the server and lasts a quarter of an hour.
/// </summary>
public static class GroupWarSwitch
{
    public const string Name = "--club-wars";
    public const string Default = "120,900,120";

    public static GroupWarTimes Parse(string? value)
    {
        var parts = (value ?? Default).Split(',');
        if (parts.Length is < 2 or > 3)
            throw new ArgumentException($"{Name} takes LEAD,LENGTH[,RAID] in seconds, not '{LogText.Safe(value ?? "")}'");
        var seconds = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out seconds[i]) || seconds[i] is < 1 or > 30 * 24 * 3600)
                throw new ArgumentException($"{Name}: '{LogText.Safe(parts[i])}' is not a whole number of seconds from 1 to 2592000");
        return new GroupWarTimes(TimeSpan.FromSeconds(seconds[0]), TimeSpan.FromSeconds(seconds[1]),
            seconds.Length == 3 ? TimeSpan.FromSeconds(seconds[2]) : null);
    }
}
