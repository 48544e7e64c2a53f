/*
 * Builds the one-time password window and wires its parts to an OTPHandler, which is returned to
 * the caller. Four single-character PIN boxes, the message labels, the Verify button and the
 * loader are made as children of one root and stored in the handler's fields. Only the close
 * button and the optional tab navigation get listeners here.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>The one-time password panel, built inactive: the session hub's prompt activates it.</summary>
public static class OtpPanel
{
    public static OTPHandler Build(Node? navigation)
    {
        var root = new Node("OTPPanel");
        // Switched off before anything is attached, so the panel is not shown half built.
        root.SetActive(false);
        root.AddComponent<Canvas>().SortingOrder = 20;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var otp = root.AddComponent<OTPHandler>();

        var centre = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 1f);
        var window = Ui.Rect(root, "Window", centre, Vector2.Zero, new Vector2(720, 560));
        Ui.Panel(window, Ui.Ink);
        Ui.Text(window, "Heading", "<b>Enter your one-time password</b>", 36, top, new Vector2(0, -60), new Vector2(640, 60), Ui.Paper);
        var fields = new InputField[4];
        for (int i = 0; i < 4; i++)
        {
            // The offsets run -180, -60, 60 and 180: centred in the window, with gaps of 24
            // between boxes 96 wide.
            var f = Ui.Input(window, "Digit" + (i + 1), "", ContentType.Pin, top, new Vector2(-180 + i * 120, -170), new Vector2(96, 110));
            f.CharacterLimit = 1;
            f.TextComponent!.HorizontalAlignment = Venue.Engine.Text.HorizontalAlignment.Center;
            f.TextComponent.FontSize = 56;
            var nav = navigation?.GetComponent<NavigateWithTab>();
            // With no navigation node, or none carrying the component, the boxes still take digits
            // but nothing is told of a change.
            if (nav != null) f.OnValueChanged.AddListener(_ => nav.OnValueChangeOTPPin());
            fields[i] = f;
        }
        (otp.input1, otp.input2, otp.input3, otp.input4) = (fields[0], fields[1], fields[2], fields[3]);
        otp.attemptText = Ui.Text(window, "Attempts", "", 28, top, new Vector2(0, -270), new Vector2(640, 40), Ui.Paper);
        otp.text_timeRemaining = Ui.Text(window, "TimeRemaining", "", 28, top, new Vector2(0, -315), new Vector2(640, 40), Ui.Paper);
        otp.verificationFailed = Ui.Text(window, "Verdict", "", 30, top, new Vector2(0, -365), new Vector2(640, 50), Ui.Paper);
        otp.verificationFailed.Node.SetActive(false);
        otp.submitButton = Ui.Button(window, "Submit", "Verify", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(360, 70));
        // Takes the Verify button's exact place and size, so only one of the two should be shown
        // at a time.
        var loader = Ui.Text(window, "Loader", "Checking…", 30, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(360, 70), Ui.Paper);
        loader.Node.SetActive(false);
        otp.loader = loader.Node;
        var cross = Ui.Button(window, "Close", "×", new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(56, 56), new Color(0.4f, 0.42f, 0.48f, 1f));
        // Closing only hides the root: the node, its handler and any typed digits stay.
        cross.OnClick.AddListener(() => root.SetActive(false));
        otp.crossButton = cross.Node;
        return otp;
    }
}
