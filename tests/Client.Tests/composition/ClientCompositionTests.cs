/*
 * Checks that the composition connects each subsystem's ports to the live models, the shared
 * settings store and the chosen language. The constructor loads the fixture models and wires the
 * ports; each test then reads or writes through a port and compares with the source behind it.
 */
using tolvApp.app.composition;
using Client.Tests.model;
using Engine.Storage;
using tolvApp.app;
using tolvApp.app.services;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.locale;
using tolvApp.models;

namespace Client.Tests.composition;

// Sets the threads' default culture, which is the process's.
[Collection("ProcessWide")]
public class ClientCompositionTests : IDisposable
{
    private readonly ModelTestSupport _s = new();

    public ClientCompositionTests()
    {
        Preferences.ReplaceShared(null);
        ModelTestSupport.LoadFixture();
        ClientComposition.WireCore(ClientContext.Current!);
        // Needs the fixture's user, so it has to follow LoadFixture; the prefix ties the user
        // store to that user's id.
        DataStore.SetUserPrefix(DataStore.UserPrefixFor(Models.user!.userID));
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void PortsReadTheLiveModels()
    {
        var user = Models.user!;
        Assert.Equal(user.userID, AppPorts.Current.UserId());
        Assert.Equal((int)user.logLevel, LoggingPorts.Current.UserLogLevel());
        Assert.Equal(Models.con!.version, AppPorts.Current.ConstantsVersion());
        Assert.Equal(Models.i18n!.Get("ok"), UtilitiesPorts.Current.Text!("ok"));
        Assert.Equal(user.ads, ServicePorts.Current.User()!.ads);
        Assert.Equal(Models.town!.wares!.money, UtilitiesPorts.Current.Prices!.Money);
    }

    [Fact]
    public void SettingsOfEverySubsystemLandInTheOneStore()
    {
        // Written through a port and read from DataStore, so a port with a store of its own would
        // fail.
        AudioPorts.Current.DeviceStore.SetInt("volume_probe", 3);
        Assert.Equal(3, DataStore.Device.GetInt("volume_probe"));

        UtilitiesPorts.Current.DeviceSettings!.SetString("lang_probe", "fr");
        Assert.Equal("fr", DataStore.Device.GetString("lang_probe"));

        ModelPorts.Current.UserStore.SetInt("hint_probe", 1);
        Assert.Equal(1, DataStore.User.GetInt("hint_probe"));
    }

    [Fact]
    public void ModelTextsFollowTheChosenLanguage()
    {
        // The language is set after the wiring, so the port has to look it up on each call.
        Locale.Init("de");
        Assert.Equal("de", ModelPorts.Current.LanguageCode());
    }
}
