using tolvApp.models.chat;
using tolvApp.social.chat;
using tolvApp.ui;

namespace tolvApp.app.composition;

/// <summary>
/// The social pieces: the chat, the profiles and their pages, the settings and e-mail pages, and the avatar
/// creation, edit and builder pages.
/// </summary>
internal static class SocialWiring
{
    public static void Defaults(ClientContext c)
    {
        // The profiles lead into the garage (its page is registered with the shop's) and show the equipped bike.
        c.Profile.OpenGarage = (bikes, name) => ViewUtility.ApplyState(tolvApp.shop.bikes.Garage.ItemFor(bikes, name), TransitionFlags.None);
        c.Profile.EquippedBikeSprite = bikes => tolvApp.shop.bikes.BikeUtility.Parse(bikes).equippedBikeModel?.BikeSprite;
        WireAvatarEditor(c);
    }

    public static void Ship(ClientContext c)
    {
        WireChat(c);
        WireProfiles(c);
        tolvApp.social.avatar.AvatarPagesBuilder.Register();
    }

    /// <summary>The run's chat, and its page among the full-screen pages.</summary>
    private static void WireChat(ClientContext c)
    {
        c.Own(Chat.StartRun(new ChatService(new ConnectionChatServer(), new ClientChatEvents())));
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<ChatPage>())) ChatPageBuilder.Register();
        if (!FullscreenPages.IsRegistered(FullscreenPages.FullscreenPageKey<ChatOverview>())) ChatOverviewBuilder.Register();
    }

    /// <summary>The profile, achievement, medal, settings and e-mail pages; the models open the profiles through them.</summary>
    private static void WireProfiles(ClientContext c)
    {
        tolvApp.social.profile.ProfilePagesBuilder.Register();
        tolvApp.social.settings.SettingsBuilder.Register();
        tolvApp.social.email.EmailPagesBuilder.Register();
        var others = c.Models.ShowPage;
        c.Models.ShowPage = (page, preparedFor) => tolvApp.social.profile.ProfileOpener.Show(page, preparedFor, others);
    }

    /// <summary>
    /// The avatar creation page (one per run, made when the terms lead to it), and the edit page and the builder
    /// that the own profile opens.
    /// </summary>
    private static void WireAvatarEditor(ClientContext c)
    {
        tolvApp.social.avatar.AvatarCreationPage? creation = null;
        c.Account.ShowAvatarCreation = () =>
        {
            if (creation is not { IsAlive: true }) creation = tolvApp.social.avatar.AvatarPagesBuilder.BuildCreation();
            creation.Node.SetActive(true);
        };
        c.Profile.OpenAvatarEdit = () => ShowAvatarPage<tolvApp.social.avatar.AvatarEditPage>();
        c.Profile.OpenAvatarBuilder = () => ShowAvatarPage<tolvApp.social.avatar.AvatarBuilderPage>();
    }

    private static void ShowAvatarPage<T>() where T : FullscreenWindow
    {
        tolvApp.social.avatar.AvatarPagesBuilder.Register();
        ViewUtility.ApplyState(new FullscreenItem<T>(), TransitionFlags.None);
    }
}
