/*
 * Drives the network warning, the log switch, the debug canvas and the movement between input
 * fields inside a ClientWorld, where time passes only when a test steps the runtime. Host messages
 * name a node, a method and a text argument. Messages and input are handled while stepping, so
 * each test sends first, then steps, and only then looks at the result.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Templates;
using Venue.Engine.Host;
using Venue.Engine.Input;

namespace Venue.Client.Tests.Core;

public sealed class DiagnosticsTests
{
    [Fact]
    public void The_offline_warning_types_out_then_flickers_and_online_clears_it()
    {
        using var w = new ClientWorld("");
        var checker = DiagnosticsCanvas.BuildNetworkChecker();
        var host = HostCalls.Of(w.Runtime);
        w.Runtime.Step(1);
        Assert.False(checker.popup!.ActiveSelf);

        host.Send("NetworkChecker", "isInternetConnected", "false");
        w.Runtime.Step(1);
        Assert.True(checker.popup.ActiveSelf);
        w.Runtime.StepSecondsOf(0.13f * 4);
        var partly = checker.txt!.Text;
        // About half a second of typing gives around four letters. The range leaves room for
        // frames that do not line up with the typing interval, and the prefix check below makes
        // sure the letters are the right ones.
        Assert.True(partly.Length is >= 3 and <= 6, partly);
        Assert.StartsWith(partly, checker.msg);

        // A second offline report while typing changes nothing.
        host.Send("NetworkChecker", "isInternetConnected", "offline");
        // Long enough for the whole message. If the second report had started another typing
        // routine beside the first, the two would write over each other and the text could differ
        // from msg.
        w.Runtime.StepSecondsOf(0.125f * (checker.msg.Length + 2));
        Assert.Equal(checker.msg, checker.txt.Text);

        // An online report in the middle clears at once; the next offline one types from the start.
        host.Send("NetworkChecker", "isInternetConnected", "true");
        w.Runtime.Step(1);
        Assert.Equal("", checker.txt.Text);
        Assert.False(checker.popup.ActiveSelf);
        // Waits in case the interrupted routine is still running, since its flicker would bring
        // the popup back after the connection returned.
        w.Runtime.StepSecondsOf(1.2f);
        Assert.False(checker.popup.ActiveSelf);
        host.Send("NetworkChecker", "isInternetConnected", "false");
        w.Runtime.Step(2);
        // A single letter after two steps shows that typing began anew instead of going on from
        // where it was cut off.
        Assert.Equal(checker.msg[..1], checker.txt.Text);
    }

    [Fact]
    public void The_host_switches_the_log_output()
    {
        using var w = new ClientWorld("");
        var nav = new Venue.Engine.Scene.Node("NavigateWithTab");
        nav.AddComponent<NavigateWithTab>();
        var host = HostCalls.Of(w.Runtime);
        // The switch works while stepping, so a step must come before each logged line. The
        // argument is accepted in capitals too, as "ON" shows.
        host.Send("NavigateWithTab", "SetLogger", "off");
        w.Runtime.Step(1);
        DebugController.Log("silenced line");
        host.Send("NavigateWithTab", "SetLogger", "ON");
        w.Runtime.Step(1);
        DebugController.Log("heard line");
        Assert.DoesNotContain("silenced line", w.LogText());
        Assert.Contains("heard line", w.LogText());
    }

    /// <summary>
    /// A tap is one touch that ends within a single step. The list is emptied afterwards, or the
    /// following steps would see the same ended touch and count it again.
    /// </summary>
    static void Tap(InputState input, Venue.Engine.Loop.Runtime rt)
    {
        input.ReportTouches(new[] { new Touch(0, Vector2.Zero, TouchPhase.Ended) });
        rt.Step(1);
        input.ReportTouches(Array.Empty<Touch>());
    }

    /// <summary>
    /// The rows differ only in the second gap: after 0.6 seconds the third tap no longer continues
    /// the series, so the canvas stays hidden.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f, true)]
    [InlineData(0.4f, 0.6f, false)]
    public void Three_quick_taps_toggle_the_debug_canvas(float firstGap, float secondGap, bool toggled)
    {
        using var w = new ClientWorld("");
        var input = w.Runtime.AddSystem(new InputState());
        var debugger = DiagnosticsCanvas.BuildDebugCanvas();
        w.Runtime.Step(1);
        Assert.False(debugger.debugCanvas!.Enabled);
        Tap(input, w.Runtime);
        w.Runtime.StepSecondsOf(firstGap);
        Tap(input, w.Runtime);
        w.Runtime.StepSecondsOf(secondGap);
        Tap(input, w.Runtime);
        Assert.Equal(toggled, debugger.debugCanvas.Enabled);
    }

    [Fact]
    public void Ctrl_alt_d_toggles_the_debug_canvas()
    {
        using var w = new ClientWorld("");
        var input = w.Runtime.AddSystem(new InputState());
        var debugger = DiagnosticsCanvas.BuildDebugCanvas();
        w.Runtime.Step(1);
        // Both modifiers are reported as held down and stay so while D is tapped; the shortcut
        // needs them together in the same step.
        input.ReportKey(Key.LeftControl, true);
        input.ReportKey(Key.LeftAlt, true);
        input.TapKey(Key.D);
        w.Runtime.Step(1);
        Assert.True(debugger.debugCanvas!.Enabled);
        // One more step with the canvas visible, so that the frame rate text has been written
        // before it is read.
        w.Runtime.Step(1);
        Assert.Contains("fps", debugger.fpsText!.Text);
    }
}

public sealed class NavigationTests
{
    [Fact]
    public void Tab_moves_from_the_user_name_to_the_password_and_starts_editing()
    {
        using var w = new ClientWorld("");
        var input = w.Runtime.AddSystem(new InputState());
        var settings = DeploymentSettings.LocalDefaults();
        StartScene.Build(w.Runtime, new StartScene.Options { Settings = settings, LogFolder = w.DataDir });
        w.Runtime.Step(2);
        var login = HandleLogin.Instance!;
        login.inpUserName!.Select();
        w.Runtime.Step(1);
        input.TapKey(Key.Tab);
        w.Runtime.Step(2);
        var events = Venue.Engine.UI.UISystem.Of(w.Runtime).Events;
        Assert.Same(login.inpPassword!.Node, events.CurrentSelected);
        // Being selected is not enough: the field must also have the focus, or typed characters
        // would not reach it.
        Assert.True(login.inpPassword.IsFocused);
    }
}

public sealed class OtpDigitNavigationTests
{
    [Fact]
    public void A_typed_digit_moves_on_to_the_field_on_its_right()
    {
        using var w = new ClientWorld("");
        var nav = new Venue.Engine.Scene.Node("NavigateWithTab");
        nav.AddComponent<NavigateWithTab>();
        var otp = Venue.Client.Templates.OtpPanel.Build(nav);
        otp.Node.SetActive(true);
        w.Runtime.Step(2);
        otp.input1!.Select();
        // Selecting the field and opening it for editing are separate calls; the digit is inserted
        // only after a step has let both take effect.
        otp.input1.ActivateInputField();
        w.Runtime.Step(1);
        otp.input1.Insert("4");
        w.Runtime.Step(1);
        Assert.Same(otp.input2!.Node, Venue.Engine.UI.UISystem.Of(w.Runtime).Events.CurrentSelected);
    }
}
