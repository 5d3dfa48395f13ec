/*
 * Answers the requests about a player's login, name, settings and e-mail. Register ties each
 * request name to a handler, which reads its fields from the context and returns an Answer. A
 * login resolves or registers the device, then LoggedIn starts a session and stores its token on
 * the connection; the account of a socket is found through that token. The handlers that change
 * the user check their input first, refuse it with a feedback answer, and otherwise go through
 * UserChange, so a refused request leaves the model untouched.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer;

/// <summary>Logging in, registering, the device's ids, account and e-mail settings, names and support.</summary>
internal static class AccountRequests
{
    /// <summary>What the first screen needs after a login.</summary>
    public static readonly string[] FirstScreenModels = ["i18n", "con", "user", "town"];

    /// <summary>
    /// Sent after a login besides the first screen's: the store and the happenings start with the game scene, the
    /// home view's town shows the map's transports, the club's colours and the waiting wares, and the club pages
    /// read the own club, its bank and its quests.
    /// </summary>
    private static readonly string[] LoginModels = [.. FirstScreenModels, "payment", "all", "map", "group", "wares", "groupBank", "groupQuest"];

    /// <summary>
    /// The only fields ModifyUser stores as on/off settings; the match is case-sensitive.
    /// </summary>
    private static readonly string[] Switches = ["buildingLevel", "pushMessages", "friendlist", "questTracking"];
    private const int MaxNameLength = 24;

    public static void Register(RequestHandlers h)
    {
        h.Add("login", Login, isPublic: true);
        h.Add("register", RegisterAccount, isPublic: true);
        h.Add("checkNameExists", AvatarWorld.CheckNameExists, isPublic: true);
        h.Add("getRandomName", AvatarWorld.GetRandomName, isPublic: true);
        h.Add("setDeviceIfa", _ => Answer.Ok());
        h.Add("setDevicePush", SetDevicePush);
        h.Add("modifyUser", ModifyUser);
        h.Add("changeEmail", ChangeEmail);
        // Blanks the address but keeps the mail object, so a later resendEmailVerification finds
        // an empty address and is refused.
        h.Add("deleteEmail", ctx => UserChange(ctx, u => SetMail(u, "", verified: false)));
        h.Add("resendEmailVerification", ResendEmailVerification);
        h.Add("subscribeToNewsletter", ctx => UserChange(ctx, u => MailObject(u)["newsletter"] = true));
        h.Add("scheduleUserDeletion", ctx => UserChange(ctx,
            u => u["dtScheduledDeletion"] = DateTime.UtcNow.AddDays(14).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)));
        h.Add("cancelUserDeletion", ctx => UserChange(ctx, u => u.Remove("dtScheduledDeletion")));
        h.Add("getSupportLink", ctx => Answer.Ok(new JsonObject { ["url"] = new Uri(ctx.Server.HttpBase, "support").ToString() }));
    }

    private static Answer Login(RequestContext ctx)
    {
        var token = ctx.Field("token");
        var udid = ctx.Field("udid");
        if (!ctx.Sessions.IsKnownDevice(token))
        {
            // This way out starts no session, so the connection gets no token here and the client
            // is told it is not logged in.
            if (ctx.Server.Options.NewDevicesMustRegister)
            {
                // The new-player flow needs the configuration and the texts before it can show its pages.
                return new Answer
                {
                    Result = new JsonObject { ["loggedIn"] = false, ["token"] = "" },
                    Models = ctx.ModelsNotHeld("i18n", "con"),
                };
            }
            // Replaces the unknown token, so both the session and the result sent to the client
            // use the new one.
            token = ctx.Sessions.RegisterDevice(udid);
        }
        return LoggedIn(ctx, token, new JsonObject { ["loggedIn"] = true, ["token"] = token });
    }

    /// <summary>
    /// Hands over the name check that renaming uses and the session start that Login uses, so the
    /// rules stay in one place.
    /// </summary>
    private static Answer RegisterAccount(RequestContext ctx) => AvatarWorld.Register(ctx, NameProblem, LoggedIn);

    private static Answer LoggedIn(RequestContext ctx, string deviceToken, JsonObject result)
    {
        var session = ctx.Sessions.StartSession(deviceToken);
        // AccountStore.Of looks up the device by this token, so from here on the socket counts as
        // logged in to that device's account.
        ctx.Connection.SessionToken = session;
        var answer = new Answer { Result = result, Models = ctx.ModelsNotHeld(LoginModels) };
        answer.Headers["x-session-jwt"] = session;
        answer.PushAfter = ctx.Server.Options.PushAfterLogin;
        return answer;
    }

    /// <summary>
    /// Returns the reason a name is refused, or null when it is fine. A name of 24 characters
    /// passes and one of 25 does not. It does not trim, so callers that want outer spaces ignored
    /// must do that first.
    /// </summary>
    private static string? NameProblem(string name)
    {
        if (name.Length == 0) return "a name is needed";
        if (name.Length > MaxNameLength) return "a name has at most " + MaxNameLength + " characters";
        if (name.Any(char.IsControl)) return "a name cannot hold control characters";
        return null;
    }

    /// <summary>
    /// Only checks that a token was sent; the token itself is not kept.
    /// </summary>
    private static Answer SetDevicePush(RequestContext ctx) =>
        ctx.Field("pushToken").Length == 0 ? Answer.Feedback("pushToken is empty") : Answer.Ok();

    private static Answer ModifyUser(RequestContext ctx)
    {
        var field = ctx.Field("field");
        var value = ctx.Field("value");
        if (field == "name")
        {
            // Trimmed before the check, so a name of spaces only becomes empty and is refused.
            var name = value.Trim();
            if (NameProblem(name) is { } problem) return Answer.Feedback(problem);
            if (AvatarWorld.NameTaken(ctx, name, ctx.Server.Accounts.Of(ctx.Connection))) return Answer.Feedback("the name " + name + " is taken");
            return UserChange(ctx, u => u["name"] = name);
        }
        if (field == "tutorialComplete")
        {
            if (value.Length == 0) return Answer.Feedback("tutorialComplete needs a step");
            return UserChange(ctx, u =>
            {
                var done = u["tutorial"] as JsonArray ?? new JsonArray();
                // A step reported twice is kept once, so a client may repeat the request without
                // harm.
                if (!done.Any(n => n?.GetValue<string>() == value)) done.Add(value);
                // Needed when the user had no such array: the new one is not part of the model
                // until it is assigned.
                u["tutorial"] = done;
            });
        }
        if (Switches.Contains(field))
        {
            // Only the texts 1 and 0 are taken, so "true" is refused rather than read as off. The
            // model gets a JSON boolean, not the text.
            if (value is not ("1" or "0")) return Answer.Feedback(field + " takes 1 or 0");
            return UserChange(ctx, u =>
            {
                var settings = u["settings"] as JsonObject ?? new JsonObject();
                settings[field] = value == "1";
                u["settings"] = settings;
            });
        }
        return Answer.Feedback("modifyUser cannot change " + (field.Length == 0 ? "(no field)" : field));
    }

    private static Answer ChangeEmail(RequestContext ctx)
    {
        var email = ctx.Field("email").Trim();
        var at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1 || email.Length > 254 || email.Any(char.IsWhiteSpace))
            return Answer.Feedback("not an e-mail address: " + email);
        // A changed address starts unverified, even if the old one was verified.
        return UserChange(ctx, u => SetMail(u, email, verified: false));
    }

    private static Answer ResendEmailVerification(RequestContext ctx)
    {
        var mail = ctx.World.Model("user")?["mail"] as JsonObject;
        // A missing user, a missing mail object and an address that is not text all come out as
        // "", so they get the same refusal as a blank address.
        var address = mail?["address"] is JsonValue v && v.TryGetValue<string>(out var a) ? a : "";
        return address.Length == 0 ? Answer.Feedback("there is no e-mail address to verify") : Answer.Ok();
    }

    /// <summary>
    /// Returns the mail object inside the given user, adding one with blank defaults if there is
    /// none. Writes to it change that user directly, so it belongs inside a UserChange callback.
    /// </summary>
    private static JsonObject MailObject(JsonObject user)
    {
        if (user["mail"] is JsonObject m) return m;
        var mail = new JsonObject { ["address"] = "", ["verified"] = false, ["newsletter"] = false, ["rewarded"] = false };
        user["mail"] = mail;
        return mail;
    }

    /// <summary>
    /// Leaves the newsletter and rewarded values as they are.
    /// </summary>
    private static void SetMail(JsonObject user, string address, bool verified)
    {
        var mail = MailObject(user);
        mail["address"] = address;
        mail["verified"] = verified;
    }

    /// <summary>Changes the user model and answers with the new copy.</summary>
    private static Answer UserChange(RequestContext ctx, Action<JsonObject> change)
    {
        // The new copy goes back only in this answer, unlike AccountStore.ChangeUserAsync, which
        // pushes it to the account's open sockets.
        var user = ctx.World.Update("user", change);
        return new Answer { Models = new JsonObject { ["user"] = user } };
    }
}
