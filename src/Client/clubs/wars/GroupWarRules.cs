using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;
using Engine;

namespace tolvApp.clubs.wars;

/// <summary>How a war sector is drawn and whether it can be attacked, decided from the models alone.</summary>
public static class GroupWarRules
{
    public const int FirstSectorId = 200, SectorCount = 10;

    /// <summary>Who holds a sector, as far as drawing and attacking go.</summary>
    public enum OwnerKind { Npc, OwnClub, OtherPlayer, Invalid }

    public static OwnerKind KindOf(IProfile? owner, Group? club) => owner switch
    {
        INpcProfile => OwnerKind.Npc,
        IUserProfile u when club is { } g && g.Exists() && u.group?.groupID == g.groupID => OwnerKind.OwnClub,
        IUserProfile => OwnerKind.OtherPlayer,
        // A club, the administrator or nobody never holds a sector: bad data.
        _ => OwnerKind.Invalid,
    };

    public static bool IsOwnClubPlayer(IProfile? owner, Group club) => KindOf(owner, club) == OwnerKind.OwnClub;

    /// <summary>Players see sectors 200..209 as 1..10.</summary>
    public static int Label(int sectorID) => sectorID - (FirstSectorId - 1);

    public static Color SectorColor(Group.GroupWar.Sector sector, Group? club)
    {
        if (sector.IsBattleActive()) return Colors.Green;
        return KindOf(sector.owner, club) switch
        {
            OwnerKind.OwnClub => Colors.Blue,
            OwnerKind.OtherPlayer => Colors.Red,
            _ => Colors.LightGrey,
        };
    }

    /// <summary>The start button: no battle running, the right to fight, and an owner who is neither the player nor a clubmate.</summary>
    public static bool CanAttack(Group.GroupWar.Sector sector, Group? club)
    {
        if (club is not { } g || !g.Exists() || sector.IsBattleActive() || !g.HasUserRight(Group.Rights.ParticipateWar)) return false;
        var kind = KindOf(sector.owner, g);
        if (kind is OwnerKind.Invalid or OwnerKind.OwnClub) return false;
        return !(sector.owner is IUserProfile u && u.userID == (Models.user?.userID ?? -1));
    }

    /// <summary>The happening-win stars of an owner: true for gold. Up to seven; each win beyond seven turns one gold.</summary>
    public static bool[] Stars(int wins, int max = 7)
    {
        if (wins < 1) return [];
        var stars = new bool[Math.Min(wins, max)];
        for (var i = 0; i < stars.Length; i++) stars[i] = i + max < wins;
        return stars;
    }

    /// <summary>The record widget's needle: +90 degrees for no wins, 0 for half, -90 for all.</summary>
    public static float NeedleAngle(int total, int won)
    {
        var ratio = total <= 0 ? 0f : (float)won / total;
        return ratio * -180f + 90f;
    }
}
