using System.Numerics;
using tolvApp.models;

namespace tolvApp.battle.campaign;

/// <summary>Which of the three pin sets a sector's pin takes, seen from the player's sector.</summary>
public enum PinState { Conquered, Current, Next }

/// <summary>Which art of a pin set a sector's pin takes.</summary>
public enum PinKind { Sector, Region, RegionWithWares }

/// <summary>The road's rules that do not depend on a screen: pin art, pin layout, story texts and the background tiles.</summary>
public static class CampaignRules
{
    public const int RandomStoryTextCount = 18;

    public static PinState StateOf(int sector, int current) =>
        sector == current ? PinState.Current : sector > current ? PinState.Next : PinState.Conquered;

    public static PinKind KindOf(int sector) =>
        IsOutpostSector(sector) ? PinKind.RegionWithWares : Map.IsRegionSector(sector) ? PinKind.Region : PinKind.Sector;

    /// <summary>Whether an outpost's region starts at this sector; asked for every pin that scrolls in, so it walks the outposts without allocating.</summary>
    public static bool IsOutpostSector(int sector)
    {
        if (Models.con?.outposts is not { } outposts) return false;
        foreach (var o in outposts.Values)
            if (o.district * 10 == sector) return true;
        return false;
    }

    /// <summary>
    /// A pin's place: the saved positions describe one period of pins that repeats upward, the last position's
    /// y being the height of a period. Negative ids fall into the periods below.
    /// </summary>
    public static Vector2 PinPosition(int id, ReadOnlySpan<Vector2> saved)
    {
        var n = saved.Length;
        if (n == 0) return Vector2.Zero;
        var k = ((id % n) + n) % n;
        var q = (int)Math.Floor(id / (double)n);
        return new Vector2(saved[k].X, saved[k].Y + saved[n - 1].Y * q);
    }

    /// <summary>The index the pin list opens on: the player's sector, never past the end of the road.</summary>
    public static int TargetIndex(int iteration, int maxIterations) => Math.Clamp(iteration, 0, Math.Max(0, maxIterations));

    /// <summary>The number shown on the first story text a sector's own generator draws: the same sector always tells the same story.</summary>
    public static int RandomStoryIndex(int sector) => new Random(sector).Next(RandomStoryTextCount);

    /// <summary>The first outpost whose region starts at this sector, or none.</summary>
    public static Constants.Outpost? OutpostAt(int sector) =>
        Models.con?.outposts.Values.FirstOrDefault(o => o.district * 10 == sector);

    /// <summary>The story text key of a sector and the region its text names (none when it names none).</summary>
    public static (string Key, int? Region) StoryOf(int sector, int maxIterations, Constants.Outpost? outpost)
    {
        if (sector == maxIterations) return ("map.story.challenge", sector / 10);
        if (outpost != null) return ("map.story.region." + outpost.wareType, outpost.district);
        if (!Map.IsRegionSector(sector)) return ("map.story.random." + RandomStoryIndex(sector).ToString(System.Globalization.CultureInfo.InvariantCulture), null);
        return ("map.story.region", sector / 10);
    }

    /// <summary>
    /// The background tile of row x, column y: a fixed hash, so the city looks the same on every visit. The last
    /// tile is never picked (count - 1): it is kept for other maps.
    /// </summary>
    public static int CityTileIndex(int x, int y, int count)
    {
        var h = ((x + 5059L) * 9301L + (y + 2939L) * 49297L) % 233280L;
        return (int)((float)h / 233280f * (count - 1));
    }

    /// <summary>
    /// The stretch of dots between a pin and the previous one, relative to the pin: <paramref name="count"/> dots
    /// over <paramref name="lineDistance"/> centred on the middle of the segment, lowered by how sideways it runs.
    /// </summary>
    public static void DotPositions(Vector2 pos, Vector2 prev, Span<Vector2> dots, float lineDistance = 80, float downOffset = 40)
    {
        var v = prev - pos;
        var c = v.Length();
        var dir = c > 0.00001f ? v / c : Vector2.Zero;
        var m = dots.Length;
        for (var j = 0; j < m; j++)
        {
            var t = c > 0.00001f ? (1 - lineDistance / c) / 2 + (m > 1 ? j * (lineDistance / c) / (m - 1) : 0) : 0;
            dots[j] = dir * c * t + new Vector2(0, -MathF.Abs(dir.X) * downOffset);
        }
    }

    /// <summary>The local y of a region label: raised when the previous pin lies between this pin and the centre line, never above -20.</summary>
    public static float RegionLabelY(Vector2 pos, Vector2 prev, float defaultY, float maxY = -20, float minDistance = 200)
    {
        var between = (pos.X > 0 && pos.X > prev.X) || (pos.X <= 0 && pos.X < prev.X);
        if (!between) return defaultY;
        return Math.Clamp(defaultY + (prev.Y - pos.Y) + minDistance, defaultY, Math.Max(defaultY, maxY));
    }
}
