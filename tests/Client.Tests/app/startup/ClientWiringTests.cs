/*
 * Checks that core wiring connects the seams of the separate subsystems to the loaded models and
 * to one settings store. Each test compares what a seam returns with the model behind it, or
 * writes through a seam and reads the value back from DataStore.
 */
using Client.Tests.model;
using Engine.Storage;
using tolvApp.app;
using tolvApp.app.services;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.locale;
using tolvApp.models;

namespace Client.Tests.app.startup;

public class ClientWiringTests : IDisposable
{
    private readonly ModelTestSupport _s = new();

    public ClientWiringTests()
    {
        // The order counts: shared preferences are reset first, and the fixture must be loaded
        // before the user prefix can be built from the model's user id.
        Preferences.ReplaceShared(null);
        ModelTestSupport.LoadFixture();
        ClientWiring.WireCore();
        DataStore.SetUserPrefix(DataStore.UserPrefixFor(Models.user!.userID));
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void SeamsReadTheLiveModels()
    {
        var user = Models.user!;
        Assert.Equal(user.userID, AppSeams.UserId());
        Assert.Equal((int)user.logLevel, AppSeams.UserLogLevel());
        Assert.Equal(Models.con!.version, AppSeams.ConstantsVersion());
        Assert.Equal(Models.i18n!.Get("ok"), UtilitiesSeams.Text!("ok"));
        Assert.Equal(user.ads, ServiceSeams.User()!.ads);
        Assert.Equal(Models.town!.wares!.money, UtilitiesSeams.Prices!.Money);
    }

    [Fact]
    public void SettingsOfEverySubsystemLandInTheOneStore()
    {
        AudioSeams.DeviceStore.SetInt("volume_probe", 3);
        Assert.Equal(3, DataStore.Device.GetInt("volume_probe"));

        UtilitiesSeams.DeviceSettings!.SetString("lang_probe", "fr");
        Assert.Equal("fr", DataStore.Device.GetString("lang_probe"));

        // This one goes to the user store, not the device store, so it falls under the prefix set
        // in the constructor.
        ModelServices.UserStore.SetInt("hint_probe", 1);
        Assert.Equal(1, DataStore.User.GetInt("hint_probe"));
    }

    [Fact]
    public void ModelTextsFollowTheChosenLanguage()
    {
        Locale.Init("de");
        Assert.Equal("de", ModelServices.LanguageCode());
    }
}
