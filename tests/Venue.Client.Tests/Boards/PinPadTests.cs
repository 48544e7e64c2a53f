/*
 * Drives pin pads, spawned through SceneWidgets.PinPad, in a client world made for each test
 * against one server shared by the class. A test clicks a pad with OnMouseDown, types into the
 * active field, calls CheckPinCode and reads the verdict from VerifyTxtBox. A static pad compares
 * the entry with its own digest, and a code pad with the one in the PinPadController's
 * OTP_Response. With an empty digest the server judges instead, so those tests step the world
 * until an answer shows.
 */
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Scenes;
using Venue.Client.Widgets;
using Venue.Engine.Rendering;
using Venue.Engine.Storage;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Boards;

/// <summary>Pin pads against the local server: PIN and one-time-code checks, strikes, and the countdown text.</summary>
public sealed class PinPadTests : IClassFixture<SceneServerFixture>, IDisposable
{
    readonly ClientWorld _client;
    readonly SceneManagement _scene;
    readonly SceneServerFixture _server;

    /// <summary>
    /// xUnit builds the class anew for each test, so pads and strikes do not carry over, while the
    /// fixture's server does. The data folder and session token are set through static calls,
    /// before the scene is added and the first frame runs.
    /// </summary>
    public PinPadTests(SceneServerFixture server)
    {
        _server = server;
        _client = new ClientWorld(server.BaseUrl);
        AppPaths.UseDataFolder(_client.DataDir);
        LoginTokenController.SetSessionToken(server.SessionToken);
        _scene = SceneRoot.AddTo(_client.Ground);
        _client.Runtime.Step(1);
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Builds the pad from a hand-made spawn step. A null digest becomes that of "2468", but an
    /// empty one is kept, because ?? replaces only null; ServerPad relies on this to get a pad that
    /// cannot judge by itself.
    /// </summary>
    PinPadControls Pad(string type, string expiry = "", string? digest = null, string id = "o-pad")
    {
        var step = new SpawnStep
        {
            Scene = _scene, Definition = new sceneResponse(), Index = 0,
            Object = new sceneObject
            {
                _id = id, name = "Pad", type = "pinpad", size = new objectXYZ { x = 1, y = 1, z = 1 },
                pinPad = new PinPad { type = type, pin = digest ?? PinPadControls.Digest("2468"), expiry = expiry },
            },
        };
        SceneWidgets.PinPad(step);
        _client.Runtime.Step(2);
        return step.Node!.GetComponent<PinPadControls>()!;
    }

    /// <summary>
    /// Needs an open pad: PinPadBox must exist, and First throws when none of its fields is active.
    /// </summary>
    static InputField Field(PinPadControls pad) => pad.PinPadBox!.GetComponentsInChildren<InputField>().First(f => f.IsActiveAndEnabled);

    /// <summary>
    /// For pads that hold a digest: one frame after the check is enough for the verdict. Returns an
    /// empty string when no verdict is shown, as after a first wrong code.
    /// </summary>
    string Submit(PinPadControls pad, string typed)
    {
        var field = Field(pad);
        field.Text = typed;
        pad.CheckPinCode();
        // The entry must be gone as soon as CheckPinCode returns, before any frame and whatever
        // the outcome.
        Assert.Equal("", field.Text);
        _client.Runtime.Step(1);
        return pad.VerifyTxtBox?.GetComponentInChildren<TextMesh>()?.Text ?? "";
    }

    /// <summary>
    /// "2468" is the PIN behind Pad's default digest, so a near miss and an empty entry must both
    /// fail. The click after the verdict has to offer an empty field again.
    /// </summary>
    [Theory]
    [InlineData("2468", "Success")]
    [InlineData("2469", "Failure")]
    [InlineData("", "Failure")]
    public void A_static_pad_opens_on_the_first_click_and_judges_the_typed_pin(string typed, string outcome)
    {
        var pad = Pad("static");
        Assert.Null(pad.PinPadBox);
        pad.OnMouseDown();
        Assert.NotNull(pad.PinPadBox);
        Assert.Null(pad.VerifyTxtBox);
        Assert.Equal(outcome, Submit(pad, typed));
        pad.OnMouseDown();
        Assert.Equal("", Field(pad).Text);
    }

    /// <summary>
    /// The half turn shows that panel and verdict follow the pad's own direction and not a fixed
    /// one in the world.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    public void The_entry_panel_and_the_verdict_read_from_the_keys_side_and_are_not_drawn_from_behind(float yaw)
    {
        var pad = Pad("static");
        // Turned before the click, because the panel does not exist until then.
        pad.Node.Rotation = Venue.Engine.Scene.Coordinates.Euler(0, yaw, 0);
        pad.OnMouseDown();
        Submit(pad, "2468");
        // The keys face the pad's +Z; a visitor stands 2 m out on that side, another behind the pad.
        var keysSide = pad.Node.Position + pad.Node.Forward * 2f;
        var behind = pad.Node.Position - pad.Node.Forward * 2f;
        var panel = pad.PinPadBox!.GetComponentInChildren<Canvas>()!;
        var verdict = pad.VerifyTxtBox!.GetComponentInChildren<TextMesh>()!;
        Assert.False(panel.SeenFromBehind(keysSide), "the entry panel shows its back to the keys' side");
        Assert.True(panel.SeenFromBehind(behind));
        Assert.False(verdict.SeenFromBehind(keysSide), "the verdict shows its back to the keys' side");
        Assert.True(verdict.SeenFromBehind(behind));
    }

    /// <summary>
    /// Keyboard messages read "target|characters": MFA0 reaches a static pad's entry, MFA1 a code
    /// pad's. For "2468" the hub gets "24", then a "9" for the other target, then "68"; the field
    /// must hold "2468" without the 9.
    /// </summary>
    [Theory]
    [InlineData("static", "MFA0", "MFA1")]
    [InlineData("MFA", "MFA1", "MFA0")]
    public void The_host_keyboard_types_into_the_open_entry_of_a_pad_and_enter_checks_it(string type, string target, string other)
    {
        var hub = _client.Ground.AddComponent<Venue.Client.Session.WSClient>();
        var pad = Pad(type);
        pad.OnMouseDown();
        // A static pad has its box right after the click; a code pad may need further frames, so
        // both go through the wait.
        Assert.True(_client.StepUntil(() => pad.PinPadBox != null));
        var code = type == "MFA" ? "123456" : "2468";
        // Puts a known digest in place of the server's answer, so that "123456" can be checked
        // without asking the server.
        if (type == "MFA") _client.Runtime.FindObjectOfType<PinPadController>()!.OTP_Response!.otp = PinPadControls.Digest(code);
        hub.SendChatCharacter(target + "|" + code[..2]);
        hub.SendChatCharacter(other + "|9");
        hub.SendChatCharacter(target + "|" + code[2..]);
        var field = Field(pad);
        Assert.Equal(code, field.Text);
        // Enter for a target with no open entry throws. It must also leave the typed code alone,
        // since the next Enter still has to succeed with it.
        Assert.Throws<InvalidOperationException>(() => hub.SendChatEnterCharacter(other + "|"));
        hub.SendChatEnterCharacter(target + "|");
        _client.Runtime.Step(1);
        Assert.Equal("Success", pad.VerifyTxtBox?.GetComponentInChildren<TextMesh>()?.Text);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void The_entry_panels_and_the_verdict_read_from_where_the_pad_is_clicked()
    {
        var pin = Pad("static");
        pin.OnMouseDown();
        _client.Runtime.Step(2);
        Reading.AssertReadable(pin.StaticContainer!);
        // A partial entry, so the panel is measured with typed text as well as empty. Submit below
        // overwrites it with the whole PIN.
        Field(pin).Text = "24";
        _client.Runtime.Step(1);
        Reading.AssertReadable(pin.StaticContainer!);
        Submit(pin, "2468");
        Reading.AssertReadable(pin.VerifyTxtBox!, minPixels: Reading.GlancePixels);

        // The first pad still stands in this world, so the second gets an id of its own.
        var code = Pad("MFA", expiry: "true", id: "o-pad-2");
        code.OnMouseDown();
        Assert.True(_client.StepUntil(() => code.PinPadBox != null));
        // The notice as the demo visitor reads it, the countdown and the wrong-code line shown.
        code.ExpiryCodeContainer!.GetChild(0).GetComponent<Label>()!.Text = "Verification code sent to visitor@demo.local";
        // Child 2 is the wrong-code line. It is switched on by hand because no wrong code has been
        // entered here.
        code.MFAContainer!.GetChild(2).SetActive(true);
        _client.Runtime.Step(2);
        Reading.AssertReadable(code.MFAContainer);
    }

    /// <summary>
    /// The digest is taken of the text as typed, without folding case: "ABCD" fails where "abCD"
    /// opens.
    /// </summary>
    [Fact]
    public void A_pin_differing_only_in_letter_case_fails()
    {
        var pad = Pad("static");
        pad.PinCodeHash = PinPadControls.Digest("abCD");
        pad.OnMouseDown();
        Assert.Equal("Failure", Submit(pad, "ABCD"));
        pad.OnMouseDown();
        Assert.Equal("Success", Submit(pad, "abCD"));
    }

    /// <summary>
    /// The first wrong code gives no verdict but shows the wrong-code line. The third gives
    /// "Failure", hides the code panel, ends the countdown and sets Attempts back to 0, so the next
    /// opening starts with a full count.
    /// </summary>
    [Fact]
    public void A_code_pad_takes_the_servers_digest_and_closes_after_three_wrong_codes()
    {
        var pad = Pad("MFA", expiry: "true");
        pad.OnMouseDown();
        Assert.True(_client.StepUntil(() => pad.PinPadBox != null));
        // A platform that sends the code's digest: the pad compares it itself.
        var controller = _client.Runtime.FindObjectOfType<PinPadController>()!;
        controller.OTP_Response!.otp = PinPadControls.Digest("123456");
        Assert.True(pad.IsExpiryCode);
        Assert.Equal("", Submit(pad, "000000x"));
        Assert.True(pad.MFAContainer!.GetChild(2).ActiveSelf);
        Submit(pad, "000000y");
        Assert.Equal("Failure", Submit(pad, "000000z"));
        Assert.False(pad.MFAContainer.ActiveSelf);
        Assert.False(pad.IsExpiryCode);
        Assert.Equal(0, pad.Attempts);
    }

    /// <summary>A pad of the server's "t-pads" place as the local server serves it: without its digest.</summary>
    PinPadControls ServerPad(string type, string id)
    {
        var hub = _client.Ground.AddComponent<Venue.Client.Session.WSClient>();
        _client.Runtime.Step(1);
        hub.sceneID = "t-pads";
        // The digest is passed as empty and not left out, or Pad would fill in its default. Only a
        // code pad gets an expiry.
        return Pad(type, type == PinPadControls.Mfa ? "true" : "", digest: "", id: id);
    }

    /// <summary>
    /// The server's answer comes some frames later, so this steps until a verdict or the wrong-code
    /// line shows, for at most 10 seconds. A line still visible from an earlier try ends the wait
    /// at once; hide it before submitting again.
    /// </summary>
    string SubmitAndWait(PinPadControls pad, string typed)
    {
        var field = Field(pad);
        field.Text = typed;
        pad.CheckPinCode();
        Assert.Equal("", field.Text);
        var shown = () => pad.VerifyTxtBox?.GetComponentInChildren<TextMesh>()?.Text ?? "";
        _client.StepUntil(() => shown().Length > 0 || pad.MFAContainer?.GetChild(2).ActiveSelf == true, 10);
        return shown();
    }

    [Theory]
    [InlineData(SceneServerFixture.Passcode, "Success")]
    [InlineData("2469", "Failure")]
    public void A_pad_without_a_digest_asks_the_server_to_judge_the_pin(string typed, string outcome)
    {
        var pad = ServerPad(PinPadControls.Static, "id-PIN pad");
        pad.OnMouseDown();
        Assert.Equal(outcome, SubmitAndWait(pad, typed));
        // The typed PIN, right or wrong, must not reach the client's log.
        Assert.DoesNotContain(typed, _client.LogText());
    }

    [Fact]
    public void A_code_pad_without_a_digest_asks_the_server_and_its_code_opens_once()
    {
        var pad = ServerPad(PinPadControls.Mfa, "id-Code pad");
        pad.OnMouseDown();
        Assert.True(_client.StepUntil(() => pad.PinPadBox != null));
        // The empty digest is what sends the check to the server.
        Assert.Equal("", _client.Runtime.FindObjectOfType<PinPadController>()!.OTP_Response!.otp);
        var code = Venue.Server.Api.BoardOperations.PadCode(_server.UserId);
        // Picks a code sure to be wrong: "000000", or "000001" should the real code happen to be
        // "000000".
        Assert.Equal("", SubmitAndWait(pad, code == "000000" ? "000001" : "000000"));
        Assert.True(pad.MFAContainer!.GetChild(2).ActiveSelf, "a wrong code is not told");
        Assert.Equal(1, pad.Attempts);
        // Without this the line left by the wrong code would end the next wait before the server
        // had answered.
        pad.TurnOffMFAVerifyText();
        Assert.Equal("Success", SubmitAndWait(pad, code));
    }

    /// <summary>
    /// Seconds are floored, not rounded: 124.98 gives 124, which is 2 x 60 + 4, so "02:04" and not
    /// "02:05". Time below zero shows as "00:00".
    /// </summary>
    [Theory]
    [InlineData(124.98f, "02:04")]
    [InlineData(59.99f, "00:59")]
    [InlineData(0.4f, "00:00")]
    [InlineData(-3f, "00:00")]
    public void The_countdown_shows_floored_minutes_and_seconds(float rest, string shown) =>
        Assert.Equal(shown, PinPadControls.Countdown(rest));

    /// <summary>
    /// An empty expected digest means there is nothing to compare with, so even an empty entry must
    /// not match it.
    /// </summary>
    [Fact]
    public void An_empty_expected_digest_matches_nothing() =>
        Assert.False(PinPadControls.Matches(PinPadControls.Digest(""), ""));
}
