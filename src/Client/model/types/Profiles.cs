/*
 * Describes four kinds of profile as read-only interfaces and gives each a class that holds the
 * data, for users and clubs in a short and a detailed form. Code that needs the kind passes an
 * IProfileView to Accept; the object calls Visit with itself, and the overload for its kind runs.
 * The detailed classes inherit Accept, so a view receives them as a plain user or club.
 */
using Newtonsoft.Json;

namespace tolvApp.models.types;

public interface IProfile
{
    string name { get; }
    void Accept(IProfileView view);
}

public interface IUserProfile : IProfile
{
    int userID { get; }
    int rank { get; }
    Look? image { get; }
    IGroupProfile? group { get; }
    Group.Rank groupRank { get; }
}

public interface IUserProfileable : IUserProfile
{
    FriendStatus friendStatus { get; }
    int iteration { get; }
    string bike { get; }
    int[] townDecorations { get; }
    string[] builtBuildings { get; }
    Dictionary<string, DateTime> townVisits { get; }
}

public interface IGroupProfile : IProfile
{
    int groupID { get; }
    string bossName { get; }
    int numMembers { get; }
    GroupImageData? image { get; }
}

public interface IGroupProfileable : IGroupProfile
{
    int rankPoints { get; }
    int level { get; }
    int xp { get; }
    Dictionary<int, Group.Member> members { get; }
    string profileText { get; }
    bool applying { get; }
    bool searching { get; }
    Achievement[] achievements { get; }
    int groupWarsTotal { get; }
    int groupWarsWon { get; }
    int happeningWins { get; }
}

public interface INpcProfile : IProfile
{
    string faction { get; }
}

/// <summary>
/// Adds no members; the separate type is what lets IProfileView and IsAdmin recognise an admin.
/// </summary>
public interface IAdminProfile : IProfile;

/// <summary>Tells the four profile kinds apart.</summary>
public interface IProfileView
{
    /// <summary>
    /// A new kind of profile needs a Visit here and in each implementing view, such as the
    /// selectors in ProfileHelpers.
    /// </summary>
    void Visit(IUserProfile user);
    void Visit(INpcProfile npc);
    void Visit(IGroupProfile group);
    void Visit(IAdminProfile admin);
}

public class UserProfile : IUserProfile
{
    public virtual int userID { get; set; }
    public virtual int rank { get; set; }
    public virtual Look? image { get; set; }
    public virtual IGroupProfile? group { get; set; }
    public virtual Group.Rank groupRank { get; set; }
    public virtual string name { get; set; } = "";
    /// <summary>
    /// The overload is fixed when this compiles: of the four kinds UserProfile implements only
    /// IUserProfile, so Visit(IUserProfile) runs, also for subclasses that do not override Accept.
    /// </summary>
    public virtual void Accept(IProfileView view) => view.Visit(this);
    public override string ToString() => "user(" + userID + ")";
}

public class UserProfileable : UserProfile, IUserProfileable
{
    public virtual FriendStatus friendStatus { get; set; }
    public virtual int iteration { get; set; }
    public virtual string bike { get; set; } = "";
    public virtual int[] townDecorations { get; set; } = [];
    public virtual string[] builtBuildings { get; set; } = [];
    public virtual Dictionary<string, DateTime> townVisits { get; set; } = new(StringComparer.Ordinal);
    public override string ToString() => "userProfile(" + userID + ")";
}

public class GroupProfile : IGroupProfile
{
    public virtual int groupID { get; set; }
    public virtual string bossName { get; set; } = "";
    public virtual int numMembers { get; set; }
    /// <summary>
    /// The attribute is needed because the converter's CanConvert accepts only string, so
    /// registering it on the serializer would not match this type. "2.6.7" becomes an emblem, while
    /// "2.6" has too few parts and reads as null with a warning.
    /// </summary>
    [JsonConverter(typeof(GroupImageData.Converter))]
    public virtual GroupImageData? image { get; set; }
    public virtual string name { get; set; } = "";
    public virtual void Accept(IProfileView view) => view.Visit(this);
    public override string ToString() => "group(" + groupID + ")";
}

public class GroupProfileable : GroupProfile, IGroupProfileable
{
    public virtual int rankPoints { get; set; }
    public virtual int level { get; set; }
    public virtual int xp { get; set; }
    /// <summary>
    /// Filled separately from numMembers, which is not computed from this dictionary.
    /// </summary>
    public virtual Dictionary<int, Group.Member> members { get; set; } = [];
    public virtual string profileText { get; set; } = "";
    public virtual bool applying { get; set; }
    public virtual bool searching { get; set; }
    public virtual Achievement[] achievements { get; set; } = [];
    public virtual int groupWarsTotal { get; set; }
    public virtual int groupWarsWon { get; set; }
    public virtual int happeningWins { get; set; }
    public override string ToString() => "groupProfile(" + groupID + ")";
}

public class NpcProfile : INpcProfile
{
    /// <summary>
    /// faction has no setter, so JSON supplies it through this constructor; a missing value becomes
    /// empty text.
    /// </summary>
    [JsonConstructor]
    public NpcProfile(string? faction) => this.faction = faction ?? "";

    public virtual string faction { get; }
    /// <summary>
    /// Built from faction at each read, so there is no name to store or set.
    /// </summary>
    public virtual string name => Localization.Text("npc." + faction);
    public virtual void Accept(IProfileView view) => view.Visit(this);
    public override string ToString() => "npc(" + faction + ")";
}

public class AdminProfile : IAdminProfile
{
    public virtual string name => Localization.Text("profile.admin.name");
    public virtual void Accept(IProfileView view) => view.Visit(this);
    public override string ToString() => "admin()";
}
