/*
 * Runs the face check stand against an in-process server, from a link sign-in to the verdict on
 * its label. Stand builds the signed-in world, and EnrolledHash makes sure the server holds a hash
 * to compare with. One test enters through a host message to the Ground node, the other sets the
 * hash on the controller and starts the check itself. The server belongs to the class fixture, so
 * a stored face hash outlives a single test.
 */
using Venue.Client.Core;
using Venue.Client.Templates;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Core;

public sealed class FaceCheckTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public FaceCheckTests(LocalServerFixture server) => _server = server;

    (ClientWorld, BiometricController) Stand()
    {
        var w = new ClientWorld(_server.Server.BaseUrl);
        var link = w.Ground.AddComponent<LoginTokenController>();
        // The ClientWorld constructor empties the static tokens, so the link token is set after it
        // and before the request that uses it.
        LoginTokenController.loginToken = _server.Server.CreateLinkToken(_server.Visitor.UserId, _server.Visitor.SceneId);
        link.RequestLoginDetails();
        Assert.True(w.StepUntil(() => LoginTokenController.sessionToken.Length > 0));
        FaceCheckStand.Register(w.Runtime);
        var stand = w.Runtime.Templates.Instantiate(FaceCheckStand.Template)!.GetComponent<BiometricController>()!;
        w.Runtime.Step(1);
        return (w, stand);
    }

    // The visitor's enrolled face: a hash of a known picture.
    string EnrolledHash()
    {
        var store = _server.Server.Context.Store;
        var user = store.FindUser(_server.Visitor.UserId)!;
        // The with expression makes a changed copy and leaves user as it was, so the hash is read
        // from the store again.
        if (user.FaceHash.Length == 0) store.UpsertUser(user with { FaceHash = HandleLogin.GetSHA512("the visitor's face") });
        return store.FindUser(_server.Visitor.UserId)!.FaceHash;
    }

    [Fact]
    public void The_host_reports_picture_and_hash_through_the_session_hub()
    {
        var (w, stand) = Stand();
        using var _ = w;
        w.Ground.AddComponent<Venue.Client.Session.WSClient>();
        var hash = EnrolledHash();
        // Picture address and hash travel as one string with a bar between them; a step later each
        // half is in its own field of the stand.
        Venue.Engine.Host.HostCalls.Of(w.Runtime).Send("Ground", "faceVerificationCompleted", _server.Server.BaseUrl + "/nothing.png|" + hash);
        w.Runtime.Step(1);
        Assert.Equal(hash, stand.hash);
        Assert.EndsWith("/nothing.png", stand.imagePath);
        Assert.True(w.StepUntil(() => stand.verificationText!.Text == "Success"));
    }

    [Theory]
    [InlineData("enrolled", "Success")]
    [InlineData("other", "Failure")]
    [InlineData("unreadable", "The face picture could not be read.")]
    public void The_verdict_shows_on_the_label_and_clears_after_six_seconds(string kind, string label)
    {
        var (w, stand) = Stand();
        using var _ = w;
        var enrolled = EnrolledHash();
        // A SHA-512 in hex is 64 bytes at two digits each, so 128 equal letters have the right
        // form but the wrong value, while "not-a-hash" lacks even the form.
        stand.hash = kind switch
        {
            "enrolled" => enrolled,
            "other" => new string('a', 128) == enrolled ? new string('b', 128) : new string('a', 128),
            _ => "not-a-hash",
        };
        // A report while the stand is not reserved is verified all the same.
        stand.OnPointerClick(new Venue.Engine.Input.PointerEventData());
        Assert.False(stand.isReady);
        stand.SetUserImage();
        w.Runtime.StepSecondsOf(0.55f);
        Assert.True(stand.scannerCube!.ActiveSelf);
        Assert.True(w.StepUntil(() => stand.verificationText!.Node.Parent!.ActiveSelf));
        Assert.Equal(label, stand.verificationText!.Text);
        var back = stand.verificationText.Node.Parent!.GetComponent<Venue.Engine.UI.Image>()!.Color;
        Assert.Equal(kind switch { "enrolled" => BiometricController.Green, "other" => BiometricController.Red, _ => BiometricController.Grey }, back);
        w.Runtime.StepSecondsOf(0.6f);
        Assert.True(stand.isReady);
        Assert.False(stand.scannerCube.ActiveSelf);
        w.Runtime.StepSecondsOf(6.1f);
        Assert.False(stand.verificationText.Node.Parent.ActiveSelf);
    }
}
