/*
 * Tests the link and password sign-in components on their own, without the start scene, by adding
 * LoginTokenController or AvatarDetails to the world's Ground node. Some tests go through the
 * fixture's server with RequestLoginDetails or Login and step frames until the result is in. The
 * others pass a handwritten ApiReply straight to ProcessReply or ProcessLoginReply and need no
 * server. Accepted values land in static members, so several tests first set known values there to
 * see which ones a reply replaces.
 */
using Venue.Client.Core;
using Venue.Engine.Storage;

namespace Venue.Client.Tests.Core;

public sealed class SignInTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public SignInTests(LocalServerFixture server) => _server = server;

    [Fact]
    public void Link_sign_in_installs_ids_then_the_token_one_frame_later()
    {
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var c = w.Ground.AddComponent<LoginTokenController>();
        LoginTokenController.loginToken = _server.Visitor.LinkToken;
        // A leftover from an earlier sign-in, so that the check for the new prefix proves it was
        // overwritten.
        LoginTokenController.caseID = "earlier-case";
        c.RequestLoginDetails();
        Assert.True(w.StepUntil(() => LoginTokenController.lastLinkReply != null));
        var link = c.tokenResponse.linkData;
        Assert.Equal(200, c.tokenResponse.responseCode);
        Assert.Equal(_server.Visitor.UserId, link.userid);
        Assert.Equal(link.sessionID, LoginTokenController.sessionID);
        Assert.StartsWith("case-", LoginTokenController.caseID);
        // The ids are in place while the token is still empty; it follows on the next frame. Code
        // that waits for a non-empty token can therefore count on the ids being set.
        Assert.Equal("", LoginTokenController.sessionToken);
        w.Runtime.Step(1);
        Assert.Equal(link.sessiontoken, LoginTokenController.sessionToken);
        // Without this, the comparison above would also pass if both tokens were empty.
        Assert.NotEqual("", LoginTokenController.sessionToken);
        Assert.False(LoginTokenController.encryption);
        Assert.DoesNotContain(LoginTokenController.sessionToken, w.LogText());
        Assert.DoesNotContain(_server.Visitor.LinkToken, w.LogText());
    }

    [Fact]
    public void A_refused_link_installs_nothing_and_keeps_its_reason()
    {
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var c = w.Ground.AddComponent<LoginTokenController>();
        LoginTokenController.loginToken = "123_" + new string('0', 128);
        var r = c.RequestLoginDetails();
        Assert.True(w.StepUntil(() => r.IsDone));
        // Acceptance is told by the responseCode in the reply's body: 200 accepts a link, and this
        // refusal carries 201.
        Assert.Equal(201, c.error.responseCode);
        Assert.Equal("The link is not valid or has expired.", c.error.responseDescription.message);
        Assert.Null(LoginTokenController.lastLinkReply);
        // A token is installed one frame after its reply, so two frames are stepped to catch a
        // late one.
        w.Runtime.Step(2);
        Assert.Equal("", LoginTokenController.sessionToken);
    }

    [Fact]
    public void A_server_that_does_not_answer_ends_the_sign_in_silently()
    {
        using var w = new ClientWorld("http://127.0.0.1:1");
        var c = w.Ground.AddComponent<LoginTokenController>();
        LoginTokenController.loginToken = _server.Visitor.LinkToken;
        var r = c.RequestLoginDetails();
        // The request has to end by itself even without an answer, or whoever waits on it would
        // hang.
        Assert.True(w.StepUntil(() => r.IsDone));
        Assert.Null(LoginTokenController.lastLinkReply);
        // No reply was decoded, so the code is still 0; neither an acceptance nor a refusal is
        // recorded.
        Assert.Equal(0, c.tokenResponse.responseCode);
    }

    /// <summary>
    /// Row one has an empty caseID, which keeps the old one, a new sessionID, which replaces it,
    /// and encryption off, which leaves the IV alone. Row two turns encryption on with a
    /// 32-character key and a 16-character IV, and the IV is taken. Row three turns it on with the
    /// key "x" and the IV "bad", so the default IV stays. Ids missing from a reply keep their
    /// earlier values.
    /// </summary>
    [Theory]
    [InlineData("""{"responseCode":200,"linkData":{"sessiontoken":"","caseID":"","sessionID":"s-2","encryption":false,"encryptionKey":"k","encryptionIV":"6543210987654321"}}""", "", "kept-case", "s-2", "default-iv-16chr")]
    [InlineData("""{"responseCode":200,"linkData":{"sessiontoken":"tok-abcdef","caseID":"c-9","encryption":true,"encryptionKey":"0123456789abcdef0123456789abcdef","encryptionIV":"6543210987654321"}}""", "tok-abcdef", "c-9", "kept-session", "6543210987654321")]
    [InlineData("""{"responseCode":200,"linkData":{"sessiontoken":"tok-abcdef","encryption":true,"encryptionKey":"x","encryptionIV":"bad"}}""", "tok-abcdef", "kept-case", "kept-session", "default-iv-16chr")]
    public void Accepted_replies_install_what_they_carry(string reply, string token, string caseId, string sessionId, string iv)
    {
        using var w = new ClientWorld("http://127.0.0.1:1");
        var c = w.Ground.AddComponent<LoginTokenController>();
        LoginTokenController.caseID = "kept-case";
        LoginTokenController.sessionID = "kept-session";
        SimpleAESEncryption.IV = "default-iv-16chr";
        var link = c.ProcessReply(new ApiReply { text = reply });
        Assert.NotNull(link);
        Assert.Equal(caseId, LoginTokenController.caseID);
        Assert.Equal(sessionId, LoginTokenController.sessionID);
        Assert.Equal(iv, SimpleAESEncryption.IV);
        // The flag stays off even for the rows whose reply says encryption is true.
        Assert.False(LoginTokenController.encryption);
        // The token is read from the returned data, since no frame is stepped here to install it
        // in the static member.
        Assert.Equal(token, link!.sessiontoken);
    }

    /// <summary>
    /// Coordinates come as text: "0" counts as given, while an empty or absent one does not, and a
    /// single gap rejects the whole room.
    /// </summary>
    [Theory]
    [InlineData("""{"x":"1.5","y":"0","z":"-2"}""", true)]
    [InlineData("""{"x":"1.5","y":"","z":"-2"}""", false)]
    [InlineData("""{}""", false)]
    public void Only_a_room_with_all_three_coordinates_becomes_the_spawn_position(string room, bool taken)
    {
        using var w = new ClientWorld("http://127.0.0.1:1");
        var scenes = w.Ground.AddComponent<Venue.Client.Scenes.SceneManagement>();
        var c = w.Ground.AddComponent<LoginTokenController>();
        // The sign-in itself is accepted in every row; an incomplete room only means that no
        // position is handed to SceneManagement.
        Assert.NotNull(c.ProcessReply(new ApiReply { text = """{"responseCode":200,"linkData":{"sessiontoken":"t","room":""" + room + "}}" }));
        Assert.Equal(taken, scenes.sentByGetLinkData);
        if (taken) Assert.Equal("1.5", scenes.getLinkDataRoom.x);
        // Removed by hand while the world still exists, as the world is disposed only when the
        // method ends.
        w.Runtime.DestroyImmediate(scenes);
    }

    /// <summary>
    /// The second row gives its reason as plain text where other refusals carry an object with a
    /// message, and it must still be handled as a refusal. The third says SUCCESS but has no
    /// responseCode, and the word alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"messageStatus":"ERROR","responseCode":201,"responseDescription":"plain reason"}""")]
    [InlineData("""{"messageStatus":"SUCCESS"}""")]
    public void Undecodable_refused_or_codeless_replies_install_nothing(string reply)
    {
        using var w = new ClientWorld("http://127.0.0.1:1");
        var c = w.Ground.AddComponent<LoginTokenController>();
        Assert.Null(c.ProcessReply(new ApiReply { text = reply }));
        Assert.Null(LoginTokenController.lastLinkReply);
    }

    [Fact]
    public void Password_login_stores_the_user_name_and_installs_the_session_token()
    {
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var a = w.Ground.AddComponent<AvatarDetails>();
        w.Runtime.Step(1);
        a.Login(_server.Visitor.UserId, LocalServerFixture.DemoPassword, null);
        Assert.True(w.StepUntil(() => LoginTokenController.sessionToken.Length > 0));
        Assert.Equal(_server.Visitor.UserId, StoredSettings.Default.GetString("Username"));
        Assert.DoesNotContain(LocalServerFixture.DemoPassword, w.LogText());
        // The hashed password is looked for as well, because a log line holding it would pass the
        // plain-text check.
        Assert.DoesNotContain(HandleLogin.GetSHA512(LocalServerFixture.DemoPassword), w.LogText());
        Assert.DoesNotContain(LoginTokenController.sessionToken, w.LogText());
    }

    /// <summary>
    /// The verdict sits in loginResponse.data.message.status. Row three has SUCCESS there with a
    /// token and is accepted. Row four also has SUCCESS there, but with a top-level ERROR and no
    /// token, and is refused. The last row is not JSON at all and must be refused without throwing.
    /// </summary>
    [Theory]
    // The log-only shapes: a top-level refusal without a login verdict is no success.
    [InlineData("""{"messageStatus":"ERROR","responseCode":201,"responseDescription":"Invalid","token":""}""", false)]
    [InlineData("""{"loginResponse":{"data":{"message":{"status":"ERROR"}}},"user":{}}""", false)]
    [InlineData("""{"loginResponse":{"data":{"message":{"status":"SUCCESS"},"token":"t-123456"}},"user":{"email":"a@b.cd"}}""", true)]
    [InlineData("""{"loginResponse":{"data":{"message":{"status":"SUCCESS"}}},"messageStatus":"ERROR"}""", false)]
    [InlineData("<html>502</html>", false)]
    public void Only_a_login_verdict_other_than_error_is_accepted(string reply, bool accepted)
    {
        using var w = new ClientWorld("http://127.0.0.1:1");
        var a = w.Ground.AddComponent<AvatarDetails>();
        // ProcessLoginReply is given no user name, so it is set on the component beforehand.
        a.name = "a@b.cd";
        Assert.Equal(accepted, a.ProcessLoginReply(new ApiReply { text = reply }, null));
        // The name is stored exactly when the login is accepted.
        Assert.Equal(accepted, StoredSettings.Default.HasKey("Username"));
    }
}
