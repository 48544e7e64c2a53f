/*
 * Signs visitors in by link or by password and serves what they need afterwards: socket tickets,
 * passcode, code and face checks, profile and rewards. Both sign-in roads end in IssueSession,
 * which stores a session and returns its token; later requests are matched to that session through
 * server.Session, and their handlers act on the session's user, not on a user named in the body.
 * Password and passcode attempts share the server's account and address guards, which are asked
 * before the secret is checked and told of the outcome after it. Stored picture and model
 * references pass through Absolute before they are sent.
 */
using System.Globalization;
using Venue.Engine.Storage;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Venue.Server.Files;
using Venue.Server.Session;
using Venue.Server.Store;

namespace Venue.Server.Api;

/// <summary>Sign-in roads and the identity checks inside a scene.</summary>
internal static partial class SignInOperations
{
    /// <summary>
    /// Three digits, an underscore and 128 hex digits in lower case; a token with upper-case digits
    /// is turned away before the store is asked.
    /// </summary>
    [GeneratedRegex("^[0-9]{3}_[0-9a-f]{128}$")]
    private static partial Regex LinkTokenForm();

    /// <summary>
    /// Accepts either case, unlike the link form; VerifyFace lowers the text before it compares.
    /// </summary>
    [GeneratedRegex("^[0-9a-fA-F]{128}$")]
    private static partial Regex FaceHashForm();

    /// <summary>
    /// Token and ticket are two independent random values of 32 bytes, each sent as 64 hex digits.
    /// The token stands for the session and lasts SessionLifetime; the ticket opens a socket and
    /// lasts TicketLifetime. Both expiries count from one clock reading and are stored in one call,
    /// so the caller must pass on the values returned here. The scene and case ids may be empty, as
    /// they are for a password sign-in.
    /// </summary>
    public static (string Token, string Ticket) IssueSession(ServerContext server, string userId, string sceneId, string sessionId, string caseId)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var ticket = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var now = server.Options.Clock.GetUtcNow();
        server.Store.AddSession(new SessionRecord(userId, sceneId, sessionId, caseId, now + server.Options.SessionLifetime), token, ticket, now + server.Options.TicketLifetime);
        return (token, ticket);
    }

    /// <summary>A new socket ticket for the signed-in session: each socket, a reconnection too, needs one of its own.</summary>
    public static IResult SocketTicket(ServerContext server, HttpRequest request)
    {
        // A token header sent more than once counts as none, so there is no question of which
        // value applies.
        var token = request.Headers.TryGetValue("token", out var given) && given.Count == 1 ? given[0] ?? "" : "";
        var ticket = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        // The store takes the new ticket only for a token it accepts, and the socket address is
        // built only after that, so a refused caller never sees the ticket. This refusal sets HTTP
        // status 401 explicitly.
        if (token.Length == 0 || !server.Store.RenewTicket(token, ticket, server.Options.Clock.GetUtcNow() + server.Options.TicketLifetime))
            return Reply.Refused("Not signed in.", httpStatus: StatusCodes.Status401Unauthorized);
        return Reply.Done("webSocket", ServerContext.SocketUrl(request, ticket));
    }

    /// <summary>
    /// Needs no session, because the link itself is the proof of who is calling. The checks on
    /// form, link, user and scene all come before IssueSession, so a link that fails one of them
    /// leaves no session behind.
    /// </summary>
    public static async Task<IResult> GetLinkData(ServerContext server, HttpRequest request)
    {
        var body = await Body.ReadAsync(request);
        var tokenId = Body.Text(body, "tokenID");
        if (!LinkTokenForm().IsMatch(tokenId)) return Reply.Refused("The link is not valid.", descriptionAsObject: true);
        var link = server.Store.FindLink(tokenId);
        var user = link is null ? null : server.Store.FindUser(link.UserId);
        // A missing link and a link whose user is gone get the same answer.
        if (link is null || user is null) return Reply.Refused("The link is not valid or has expired.", descriptionAsObject: true);
        var scene = server.Scenes.Find(link.SceneId);
        if (scene is null) return Reply.Refused("The scene of this link does not exist.", descriptionAsObject: true);

        // Session and case ids are the link's own, whereas Login makes a fresh session id and
        // leaves the case empty.
        var (token, ticket) = IssueSession(server, user.UserId, scene.Id, link.SessionId, link.CaseId);
        var baseUrl = ServerContext.BaseUrl(request);
        // The expiry told to the client is counted from here with the same lifetime that
        // IssueSession applied to the stored session.
        var now = server.Options.Clock.GetUtcNow();
        var linkData = new JsonObject
        {
            ["id"] = 1,
            ["userid"] = user.UserId,
            ["username"] = user.Name,
            ["avatarid"] = user.AvatarId,
            ["avatarurl"] = Absolute(user.AvatarUrl, baseUrl),
            ["orgName"] = user.OrgName,
            ["designation"] = user.Designation,
            ["sceneid"] = scene.Id,
            ["scenename"] = scene.SceneName,
            ["sceneimage"] = Absolute(link.SceneImage.Length > 0 ? link.SceneImage : scene.ImageUrl, baseUrl),
            ["blurBackground"] = Absolute(link.BlurBackground, baseUrl),
            ["gender"] = user.Gender,
            ["datetimestamp"] = Reply.Now(),
            ["sessiontoken"] = token,
            ["outgoingtoken"] = "",
            ["scenedescription"] = scene.Description,
            ["futuredatetimestamp"] = (now + server.Options.SessionLifetime).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture),
            // Withheld like the scene's: the relay lets the link's own room in, and a host's passcode is checked by "checkScenePasscode".
            ["hash"] = "",
            ["type"] = link.Mode,
            ["webSocket"] = ServerContext.SocketUrl(request, ticket),
            ["caseID"] = link.CaseId,
            // Messages travel in clear on this server; no key or vector is handed out.
            ["encryption"] = false,
            ["encryptionKey"] = "",
            ["encryptionIV"] = "",
            ["sessionID"] = link.SessionId,
            ["room"] = JsonNode.Parse(link.RoomJson),
        };
        return Reply.Done("linkData", linkData);
    }

    /// <summary>
    /// Password sign-in in three steps: ask the guards, check the password, then either record the
    /// failure or clear the counts and issue a session. Refusals use the same reply shape as a
    /// success, with code 201 and empty token and session id.
    /// </summary>
    public static async Task<IResult> Login(ServerContext server, HttpRequest request)
    {
        var body = await Body.ReadAsync(request);
        var userId = Body.Text(body, "userId");
        var credential = Body.Text(body, "password");
        var (account, address) = GuardKeys(request, "login", userId);
        // Asked before the user is looked up, so an attempt that must wait costs no password check
        // and is not counted as a further failure. The longer wait of account and address is the
        // one reported.
        if (SignInGuard.Longest(server.AccountGuard.Holdback(account), server.AddressGuard.Holdback(address)) is { } holdback)
            return Reply.Json(LoginReply("ERROR", 201, SignInGuard.Describe(holdback), null, "", ""));
        var user = userId.Length > 0 ? server.Store.FindUser(userId) : null;
        // A user with no stored password hash cannot sign in this way, and neither can an empty
        // password. Both count as failures just like a wrong password, and so does an unknown user
        // id.
        if (user is null || user.PasswordHash.Length == 0 || credential.Length == 0 || !PasswordHasher.Verify(credential, user.PasswordHash))
        {
            server.AccountGuard.Failed(account);
            server.AddressGuard.Failed(address);
            // Same answer for an unknown user and a wrong password; a wait that now applies is said too.
            var wait = SignInGuard.Longest(server.AccountGuard.Holdback(account), server.AddressGuard.Holdback(address));
            return Reply.Json(LoginReply("ERROR", 201, "Invalid user name or password." + (wait is { } w ? " " + SignInGuard.Describe(w) : ""), null, "", ""));
        }
        server.AccountGuard.Succeeded(account);
        server.AddressGuard.Succeeded(address);
        var sessionId = Guid.NewGuid().ToString();
        // No scene is chosen yet, so scene and case are empty. The ticket is dropped because the
        // login reply has no socket address; the client gets one from SocketTicket with its token.
        var (token, _) = IssueSession(server, user.UserId, "", sessionId, "");
        var baseUrl = ServerContext.BaseUrl(request);
        return Reply.Json(LoginReply("SUCCESS", 200, "", new JsonObject
        {
            ["name"] = user.Name, ["email"] = user.UserId, ["avatarURL"] = Absolute(user.AvatarUrl, baseUrl),
            ["designation"] = user.Designation, ["orgName"] = user.OrgName,
        }, token, sessionId));
    }

    /// <summary>The guard keys of an attempt: the account (case-blind) and the caller's address, per kind of secret.</summary>
    private static (string Account, string Address) GuardKeys(HttpRequest request, string kind, string userId) =>
        (kind + ":" + userId.ToLowerInvariant(), kind + ":" + (request.HttpContext.Connection.RemoteIpAddress?.ToString() ?? ""));

    /// <summary>
    /// A secret checked under the sign-in throttle (per user and per address, doubling waits, a lock after many
    /// failures): none when <paramref name="check"/> passed, else the refusal: the holdback of an attempt that
    /// must still wait (the check does not run), or <paramref name="wrong"/> with the wait that now applies.
    /// </summary>
    internal static string? Guarded(ServerContext server, HttpRequest request, string kind, string userId, string wrong, Func<bool> check)
    {
        // The kind is part of both keys, so failures with a passcode do not hold back a password
        // sign-in: user "Anna" counts under "passcode:anna" here and under "login:anna" there.
        var (account, address) = GuardKeys(request, kind, userId);
        if (SignInGuard.Longest(server.AccountGuard.Holdback(account), server.AddressGuard.Holdback(address)) is { } holdback)
            return SignInGuard.Describe(holdback);
        if (check())
        {
            // Only the account's count is cleared here; failures recorded for the address stay
            // until they lapse by the guard's own rules.
            server.AccountGuard.Succeeded(account);
            return null;
        }
        server.AccountGuard.Failed(account);
        server.AddressGuard.Failed(address);
        // Read after both failures are recorded, so it covers the wait they caused. With three
        // free failures and a higher lock limit, the first three return only the wrong text, the
        // fourth adds a wait of 1 second and the fifth one of 2 seconds.
        var wait = SignInGuard.Longest(server.AccountGuard.Holdback(account), server.AddressGuard.Holdback(address));
        return wait is { } w ? wrong + " " + SignInGuard.Describe(w) : wrong;
    }

    /// <summary>
    /// A private scene's passcode, checked by the server: a right answer lets the user's socket into that scene.
    /// Wrong answers wait and lock as password sign-ins do.
    /// </summary>
    public static async Task<IResult> CheckScenePasscode(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var scene = server.Scenes.Find(Body.Text(body, "sceneID"));
        // A scene that is not private gets the same answer as one that does not exist, and neither
        // counts as a failed attempt.
        if (scene is null || !scene.IsPrivate) return Reply.Refused("Scene not found.");
        var given = PasswordHasher.Sha512Hex(Body.Text(body, "passcode"));
        // A private scene without a stored hash matches no passcode, and trying one counts as a
        // failure. The stored hash is lowered first so that its case does not matter, and the
        // comparison takes the same time wherever two texts of equal length differ.
        if (Guarded(server, request, "passcode", session.UserId, "The passcode is not right.", () => scene.Hash.Length > 0
                && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                    System.Text.Encoding.ASCII.GetBytes(given), System.Text.Encoding.ASCII.GetBytes(scene.Hash.ToLowerInvariant()))) is { } refusal)
            return Reply.Refused(refusal);
        // Reached only when Guarded returned null. The grant is for this user and this scene, so
        // another private scene needs its own passcode.
        server.GrantScene(session.UserId, scene.Id);
        return Reply.Done("sceneID", scene.Id);
    }

    /// <summary>
    /// Status, code and description are sent twice, inside loginResponse and at the top level, and
    /// must agree. The success and displayToUser flags both follow from the code: 200 gives true
    /// and false, the 201 of a refusal gives false and true. Without a user the same fields are
    /// sent empty, so the reply keeps its shape.
    /// </summary>
    private static JsonObject LoginReply(string status, int code, string description, JsonObject? user, string token, string sessionId) => new()
    {
        ["loginResponse"] = new JsonObject
        {
            ["action"] = "login",
            ["data"] = new JsonObject
            {
                ["message"] = new JsonObject
                {
                    ["status"] = status, ["responseCode"] = code, ["responseDescription"] = description, ["routeTo"] = "", ["displayToUser"] = code != 200,
                },
                ["success"] = code == 200,
                ["token"] = token,
                ["firstScreen"] = "",
                ["sessionId"] = sessionId,
            },
        },
        ["user"] = user ?? new JsonObject { ["name"] = "", ["email"] = "", ["avatarURL"] = "", ["designation"] = "", ["orgName"] = "" },
        ["messageStatus"] = status,
        ["responseCode"] = code,
        ["responseDescription"] = description,
        ["timestamp"] = Reply.Now(),
    };

    /// <summary>The sign-up avatar list: part of signing up, so it needs no session.</summary>
    public static async Task<IResult> GetAllAvatars(ServerContext server, HttpRequest request)
    {
        var body = await Body.ReadAsync(request);
        var category = Body.Text(body, "category");
        var baseUrl = ServerContext.BaseUrl(request);
        var avatars = new JsonArray();
        foreach (var avatar in AvatarCatalogue.List(server.ContentRoot))
        {
            // An avatar is left out only when both it and the request name a category and the two
            // differ. One without a category is listed for every request and is sent under the
            // category asked for; an empty request lists them all.
            if (avatar.Category.Length > 0 && category.Length > 0 && avatar.Category != category) continue;
            avatars.Add(new JsonObject
            {
                ["_id"] = avatar.Id, ["category"] = avatar.Category.Length > 0 ? avatar.Category : category,
                ["glb"] = Absolute(avatar.Glb, baseUrl), ["image"] = Absolute(avatar.Image, baseUrl), ["name"] = avatar.Name, ["__v"] = 0,
            });
        }
        return Reply.Done("data", avatars);
    }

    public static async Task<IResult> VerifyOtp(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.", descriptionAsObject: true, codeAsText: true);
        var body = await Body.ReadAsync(request);
        // The user named in the body has to be the signed-in one; the check below then uses the
        // session's ids, so a code is tried only against the caller's own user and session.
        if (Body.Text(body, "userID") != session.UserId) return Reply.Refused("Not allowed.", descriptionAsObject: true, codeAsText: true);
        var verdict = server.Identity.VerifyOtp(session.UserId, session.SessionId, Body.Text(body, "otpToken"));
        // Every answer here carries its code as text, "200" on success, unlike the numeric codes
        // of most handlers. A verdict without an arm of its own is answered as if no code had been
        // requested.
        return verdict switch
        {
            IdentityChecks.OtpVerdict.Verified => Reply.Json(Reply.Envelope("SUCCESS", new JsonObject { ["message"] = "Verification Successful" }, null, null, "200")),
            IdentityChecks.OtpVerdict.Wrong => Reply.Refused("Wrong code, please try again.", descriptionAsObject: true, codeAsText: true),
            IdentityChecks.OtpVerdict.Expired => Reply.Refused("The code has expired.", descriptionAsObject: true, codeAsText: true),
            IdentityChecks.OtpVerdict.TooManyAttempts => Reply.Refused("Too many attempts.", descriptionAsObject: true, codeAsText: true),
            _ => Reply.Refused("No code was requested.", descriptionAsObject: true, codeAsText: true),
        };
    }

    public static async Task<IResult> VerifyUaePass(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.", codeAsText: true);
        var body = await Body.ReadAsync(request);
        if (Body.Text(body, "user_id") != session.UserId) return Reply.Refused("Not allowed.", codeAsText: true);
        // The code is redeemed for the session's user, so one that does not belong to that user
        // has to fail even when the body names the right id.
        return server.Identity.RedeemUaePassCode(session.UserId, Body.Text(body, "code"))
            ? Reply.Json(Reply.Envelope("SUCCESS", "Verified", null, null, "200"))
            : Reply.Refused("The identity check failed.", codeAsText: true);
    }

    /// <summary>
    /// The face check: the hash of the visitor's latest capture against the one enrolled with their first
    /// capture, by the perceptual picture hash (a stand-in for face recognition).
    /// </summary>
    public static async Task<IResult> VerifyFace(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var hash = Body.Text(body, "hash");
        if (!FaceHashForm().IsMatch(hash)) return Reply.Refused("The face picture could not be read.");
        // An unknown user and a user without an enrolled face both end up as an empty text, and so
        // get the same refusal below.
        var known = server.Store.FindUser(session.UserId)?.FaceHash.ToLowerInvariant() ?? "";
        if (known.Length == 0) return Reply.Refused("No face is enrolled for this visitor.");
        // Both hashes are lowered so that letter case cannot count as a difference between the
        // pictures.
        var verified = Session.FacePictureHash.SameFace(known, hash.ToLowerInvariant());
        // The status is SUCCESS even when the faces differ, because it only says that the
        // comparison ran; the outcome is in "verified".
        var reply = Reply.Envelope("SUCCESS", verified ? "Verified" : "Not verified", null, null, 200);
        // A JSON object keeps the order in which its properties were added, so removing the code
        // and adding it again places it after "verified".
        reply.Remove("responseCode");
        reply["verified"] = verified;
        reply["responseCode"] = 200;
        return Reply.Json(reply);
    }

    /// <summary>
    /// The desktop's face capture: the picture is kept under a name the server makes and its perceptual hash
    /// returned with its address; a visitor's first capture is enrolled as their face.
    /// </summary>
    public static async Task<IResult> FaceCapture(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.");
        // Asked before the body is read, so a user whose quota is used up does not make the server
        // take in a large picture. The actual size is charged further down.
        if (!server.Uploads.HasRoom(session.UserId)) return Reply.Refused(UploadQuota.Refusal);
        // Base64 turns 3 bytes into 4 characters, and 4096 more leave room for the JSON around
        // them: a limit of 3,000,000 bytes allows a body of 4,004,096.
        var body = await Body.ReadAsync(request, server.Options.MaxUploadBytes / 3 * 4 + 4096);
        if (body is null) return Reply.Refused("The picture is too large or not readable.");
        byte[] picture;
        try { picture = Convert.FromBase64String(Body.Text(body, "base64String")); }
        catch (FormatException) { return Reply.Refused("The picture is not readable."); }
        // The body limit is only an estimate of the picture's size, so the decoded bytes are
        // measured against the real limit here.
        if (!UploadOperations.IsJpeg(picture) || picture.Length > server.Options.MaxUploadBytes) return Reply.Refused("Only JPEG pictures are taken.");
        // Decoding proves that the bytes are a usable picture and yields the pixels for the hash.
        // It comes before the quota is charged and the file written, so a broken picture costs the
        // user nothing and leaves no file.
        if (Venue.Engine.Rendering.Texture.Decode(picture, out _) is not { } decoded) return Reply.Refused("The picture is not readable.");
        // Charges the real size, and can still refuse when the remaining room is smaller than this
        // picture.
        if (!server.Uploads.TryTake(session.UserId, picture.Length)) return Reply.Refused(UploadQuota.Refusal);
        var name = Guid.NewGuid().ToString("N") + ".jpg";
        AtomicFile.WriteAllBytes(Path.Combine(server.UploadsRoot, "faces", name), picture);
        var hash = Session.FacePictureHash.Of(decoded.Rgba, decoded.Width, decoded.Height);
        // Only an empty hash is filled in, so later captures never replace the enrolled face. The
        // client still gets the new hash, which it can send to VerifyFace for comparison with the
        // enrolled one.
        if (server.Store.FindUser(session.UserId) is { FaceHash.Length: 0 }) server.Store.SetUserFaceHash(session.UserId, hash);
        return Reply.Done("data", new JsonObject { ["path"] = ServerContext.BaseUrl(request) + "uploads/faces/" + name, ["hash"] = hash });
    }

    public static async Task<IResult> GetCustomerDetails(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        // The customer id comes from the client: only the signed-in user's own profile is given out.
        if (Body.Text(body, "customerId") != session.UserId) return Reply.Refused("Not allowed.");
        var user = server.Store.FindUser(session.UserId);
        if (user is null) return Reply.Refused("Unknown user.");
        var profile = JsonNode.Parse(user.ProfileJson) as JsonObject ?? [];
        // These fields belong to a tree parsed for this request, so the additions below change the
        // reply and not the stored profile.
        var fields = profile["fields"] as JsonArray ?? [];
        // The user record's gender fills in only when the profile has no gender field; a value in
        // the profile wins.
        if (!fields.OfType<JsonObject>().Any(f => Body.Text(f, "name") == "gender"))
            fields.Add(new JsonObject { ["name"] = "gender", ["value"] = user.Gender });
        if (server.Options.BirthdayToday) BirthdayToday(fields, server.Options.Clock.GetLocalNow().DateTime);
        var baseUrl = ServerContext.BaseUrl(request);
        // A JSON node can have only one parent, and adding one that already has a parent throws.
        // The arrays may still hang in the parsed profile, hence the clones.
        return Reply.Done("data", new JsonObject
        {
            ["fields"] = fields.DeepClone(),
            ["segment"] = (profile["segment"] as JsonArray ?? []).DeepClone(),
            ["profilePic"] = Absolute(user.AvatarUrl, baseUrl).Replace(".glb", ".png", StringComparison.Ordinal),
        });
    }

    /// <summary>The date of birth ("MM/DD/YYYY") moved to today's month and day, its year kept (1990 when there is none).</summary>
    internal static void BirthdayToday(JsonArray fields, DateTime today)
    {
        // With several DOB fields the last one is read and changed, and the others stay as they
        // are.
        var dob = fields.OfType<JsonObject>().LastOrDefault(f => Body.Text(f, "name") == "DOB");
        var parts = dob is null ? [] : Body.Text(dob, "value").Split('/');
        // The year is the third part and must consist of digits only. On 3 March "07/15/1984"
        // becomes "03/03/1984", while "07/15" has no third part and becomes "03/03/1990".
        var year = parts.Length > 2 && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var y) ? y : 1990;
        // The slash in a date format stands for the culture's own separator; the invariant culture
        // makes it a real slash.
        var value = today.ToString("MM/dd/", CultureInfo.InvariantCulture) + year.ToString("D4", CultureInfo.InvariantCulture);
        if (dob is null) fields.Add(new JsonObject { ["name"] = "DOB", ["value"] = value });
        else dob["value"] = value;
    }

    public static IResult GetUserRewards(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.");
        var user = server.Store.FindUser(session.UserId);
        if (user is null) return Reply.Refused("Unknown user.");
        var rewards = JsonNode.Parse(user.RewardsJson) as JsonObject ?? [];
        var baseUrl = ServerContext.BaseUrl(request);
        var badges = new JsonArray();
        foreach (var badge in (rewards["badges"] as JsonArray ?? []).OfType<JsonObject>())
        {
            // The badge is copied because it already belongs to the rewards tree and could not be
            // added to a second array. The copy keeps the badge's other fields; only the two
            // addresses are rewritten.
            var copy = (JsonObject)badge.DeepClone();
            copy["glbURL"] = Absolute(Body.Text(badge, "glbURL"), baseUrl);
            copy["imgURL"] = Absolute(Body.Text(badge, "imgURL"), baseUrl);
            badges.Add(copy);
        }
        // The points go out as text, read from the stored rewards like the other fields.
        return Reply.Done("data", new JsonObject { ["userId"] = user.UserId, ["points"] = Body.Text(rewards, "points"), ["badges"] = badges });
    }

    /// <summary>Content references of the store may hold "{base}"; replies carry absolute URLs.</summary>
    public static string Absolute(string url, string baseUrl) => SceneLibrary.Resolve(url, baseUrl);
}
