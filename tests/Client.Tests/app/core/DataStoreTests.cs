/*
 * Checks DataStore, which keeps device and user values in one shared preferences store and tells
 * them apart by a key prefix. The device scope works at once, while the user scope needs a prefix
 * first, set directly or through App.OnUserChanged. Values are written through a scope and often
 * read back from the raw preferences to check the full key.
 */
using Client.Tests.TestSupport;
using tolvApp.core;

namespace Client.Tests.app.core;

public sealed class DataStoreTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ScopesPutTheirPrefixBeforeTheKey()
    {
        DataStore.Device.SetInt("startLoading", 1);
        DataStore.SetUserPrefix(DataStore.UserPrefixFor(42));
        DataStore.User.SetInt("settings.friendlist", 1);

        // The device prefix "live_device" has no separator before the key, while the user prefix
        // for 42 is "live.42." with a closing dot. Changing either would orphan values already
        // stored.
        Assert.Equal(1, _f.Preferences.GetInt("live_devicestartLoading", 0));
        Assert.Equal(1, _f.Preferences.GetInt("live.42.settings.friendlist", 0));
        Assert.False(_f.Preferences.HasKey("startLoading"));
    }

    [Fact]
    public void ChangingTheUserSwitchesValuesAndKeepsTheOldOnes()
    {
        long? user = 42;
        AppPorts.Current.UserId = () => user;
        // Reads the id through the UserId port and binds the user scope to it. Changing the
        // variable alone switches nothing.
        App.OnUserChanged();
        DataStore.User.SetInt("patrol.1", 1);

        user = 43;
        App.OnUserChanged();
        Assert.False(DataStore.User.HasKey("patrol.1"));
        DataStore.User.SetInt("patrol.1", 7);

        user = 42;
        App.OnUserChanged();
        Assert.Equal(1, DataStore.User.GetInt("patrol.1", 0));
        // The value of user 43 stays under its own key while user 42 is bound.
        Assert.Equal(7, _f.Preferences.GetInt("live.43.patrol.1", 0));
    }

    [Fact]
    public void UserScopeBeforeBindingIsAClearError()
    {
        // No prefix is bound in this test, and reading the User property itself throws, before a
        // key is involved.
        var e = Assert.Throws<InvalidOperationException>(() => DataStore.User);
        Assert.Contains("user scope", e.Message);
    }

    /// <summary>
    /// The list is stored as one string joined with semicolons, so it does not survive unchanged in
    /// each case: "x;y" comes back as two elements and empty ones vanish. Null and an empty list
    /// both read back as empty.
    /// </summary>
    public static TheoryData<string?[]?, string[]> StringLists => new()
    {
        { ["a", "", "b"], ["a", "b"] },
        { ["x;y"], ["x", "y"] },
        { null, [] },
        { [], [] },
        { ["one"], ["one"] },
    };

    [Theory]
    [MemberData(nameof(StringLists))]
    public void StringListsJoinAtSemicolonAndDropEmptyElements(string?[]? stored, string[] read)
    {
        DataStore.Device.SetStrings("list", stored);
        Assert.Equal(read, DataStore.Device.GetStrings("list"));
    }

    [Fact]
    public void MissingKeysGiveTheCallersDefault()
    {
        var s = DataStore.Device;
        Assert.Equal(5, s.GetInt("settings.sound", 5));
        Assert.Equal(0.25f, s.GetFloat("survival.battle.speed", 0.25f));
        Assert.Equal("none", s.GetString("language", "none"));
        Assert.Empty(s.GetStrings("nothing"));
    }

    [Fact]
    public void FlushClearsEveryScopeAndAccount()
    {
        DataStore.Device.SetInt("settings.music", 3);
        DataStore.SetUserPrefix("live.1.");
        DataStore.User.SetInt("tutorialStep", 1);
        DataStore.SetUserPrefix("live.2.");
        DataStore.User.SetString("survival.battle.x", "y");

        DataStore.Flush();

        Assert.False(DataStore.Device.HasKey("settings.music"));
        Assert.False(DataStore.User.HasKey("survival.battle.x"));
        // Flush ran while account 2 was bound, so account 1 has to be bound again to see that its
        // value is gone too.
        DataStore.SetUserPrefix("live.1.");
        Assert.False(DataStore.User.HasKey("tutorialStep"));
    }

    [Fact]
    public void DeleteKeyRemovesOnlyThatScopesValue()
    {
        DataStore.Device.SetInt("k", 1);
        DataStore.SetUserPrefix("live.9.");
        DataStore.User.SetInt("k", 2);
        DataStore.User.DeleteKey("k");
        Assert.False(DataStore.User.HasKey("k"));
        Assert.Equal(1, DataStore.Device.GetInt("k", 0));
    }
}
