/*
 * Takes the store's ATM kiosk from locked to serving, and checks that its PIN panel can be read
 * from where a visitor stands. The first test drives the shared store through a wrong PIN, the
 * right PIN and then key presses, and each stage needs the state the one before it left. Server
 * replies arrive while the client's runtime is stepped, so those results are awaited with
 * StepUntil, while changes due within a set number of frames use Step. The second test builds the
 * panel alone in its own client world and takes its viewing distance from the demo store's scene
 * data.
 */
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Services;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Services;

/// <summary>The store's smart ATM: the PIN checked by the server, then its keys by the avatar's distance, each opening its form.</summary>
public sealed class AtmTests(StoreFixture store) : IClassFixture<StoreFixture>
{
    [Fact]
    public void A_wrong_pin_keeps_the_kiosk_locked_the_right_one_stands_its_keys_and_a_key_opens_its_form()
    {
        var runtime = store.World.Client.Runtime;
        var atm = runtime.Find("SmartATM")!.GetComponent<ATMController>()!;
        // The model is bound some frames after the store is built, so the test steps for up to 20
        // seconds before it reads anything from SmartATMObj.
        Assert.True(store.World.Client.StepUntil(() => atm.SmartATMObj != null, 20), "the kiosk never bound its model");
        var own = atm.Node.GetComponent<UIEvents3d>()!;
        Assert.Equal(Buttons3D.AtmPinButton, own.buttonType);
        Assert.Equal(new Vector3(1, 2, 1), atm.Node.GetComponent<BoxCollider>()!.Size);
        // The keys start hidden, so the search has to include inactive nodes or First would find
        // nothing and throw.
        Assert.All(ATMController.KeyNames, k => Assert.False(atm.SmartATMObj!.GetComponentsInChildren<MeshRenderer>(includeInactive: true).First(r => r.Node.Name == k).Node.ActiveSelf));
        // The visitors' copy of the scene carries no PIN.
        Assert.True(string.IsNullOrEmpty(atm.SmartATMSObj!.smartATM.verificationPin));

        atm.AtmPinButton(Buttons3D.AtmPinButton, atm.Node.Name);
        var check = atm._pinPanel!.GetComponent<CheckAtmPin>()!;
        store.World.Client.Runtime.Step(2);
        check.inputField!.Text = "1111";
        check.Check();
        // Check empties the field at once, before the server has answered, so this is asserted
        // without stepping a frame.
        Assert.Equal("", check.inputField.Text);
        Assert.True(store.World.Client.StepUntil(() => check.invalidPasswordMasg!.ActiveSelf, 10), "a wrong PIN showed no notice");
        // The notice takes itself down, here within 3 seconds, with no further input.
        Assert.True(store.World.Client.StepUntil(() => !check.invalidPasswordMasg!.ActiveSelf, 3));
        Assert.True(atm.RunOnlyOneTime);
        Assert.Null(atm.BtnParent);

        check.inputField.Text = "2580";
        check.Check();
        Assert.True(store.World.Client.StepUntil(() => atm.BtnParent != null, 10), "the right PIN stood no keys");
        Assert.False(atm._pinPanel.ActiveSelf);
        Assert.Equal(["LeftTop", "LeftMiddle", "LeftBottom"], atm.BtnParent!.Children.Select(k => k.Name));
        Assert.Equal("Block a card", atm.AtmComponent[2]!.GetComponentInChildren<TextMesh>()!.Text);
        Assert.False(atm.Node.GetComponent<BoxCollider>()!.Enabled);
        // Once the PIN is accepted the panel must not come back, so asking for it again leaves it
        // hidden.
        atm.ShowATMPinPanel();
        Assert.False(atm._pinPanel.ActiveSelf);

        // Within 3 units the keys stand; at 3 they shrink away.
        var me = new Node("Me") { Position = atm.Node.Position + new Vector3(2.9f, 0, 0) };
        // A bare node serves as the avatar. It is placed 2.9 units away along x, and 60 frames
        // give the keys' scale time to settle before it is read.
        store.Hub.myAvatar = me;
        atm.wsClient = store.Hub;
        store.World.Client.Runtime.Step(60);
        Assert.Equal(1f, atm.BtnParent.LocalScale.X, 3);
        me.Position = atm.Node.Position + new Vector3(3f, 0, 0);
        store.World.Client.Runtime.Step(60);
        Assert.Equal(0f, atm.BtnParent.LocalScale.X, 3);

        // The third key has two values: the first one's form opens.
        atm.AtmButtonPress(Buttons3D.ATMLeftBottom, "LeftBottom");
        store.World.Client.Runtime.Step(2);
        Assert.Contains(runtime.FindObjectsOfType<EformInternalComponents>(), f => f.Node.Name == "ef-card-block" && f.Node.ActiveInHierarchy);
        Assert.DoesNotContain(runtime.FindObjectsOfType<EformInternalComponents>(), f => f.Node.Name.StartsWith("ef-cash", StringComparison.Ordinal) && f.Node.ActiveInHierarchy);

        // Another key opens its own form, not the one already open.
        atm.AtmButtonPress(Buttons3D.ATMLeftTop, "LeftTop");
        store.World.Client.Runtime.Step(2);
        Assert.Contains(runtime.FindObjectsOfType<EformInternalComponents>(), f => f.Node.Name.StartsWith("ef-cash", StringComparison.Ordinal) && f.Node.ActiveInHierarchy);
        // The store outlives this test, so the forms opened here are destroyed and one frame is
        // stepped to let that take effect.
        foreach (var f in runtime.FindObjectsOfType<EformInternalComponents>().Where(f => f.Node.ActiveInHierarchy).ToList()) runtime.Destroy(f.Node);
        store.World.Client.Runtime.Step(1);
    }

    [Fact]
    public void The_pin_panel_reads_from_where_the_kiosk_is_clicked()
    {
        // Where a walk to the demo store's kiosk ends (its jump point), the follow camera 4 m behind.
        using var stream = typeof(Venue.Server.LocalServer).Assembly.GetManifestResourceStream("Venue.Server.Content.Scenes.demo-store.json")!;
        var kiosk = System.Text.Json.Nodes.JsonNode.Parse(stream)!["objects"]!.AsArray().Single(o => (string?)o!["type"] == ATMController.SpawnType)!;
        static Vector2 Flat(System.Text.Json.Nodes.JsonNode p) => new((float)p["x"]!, (float)p["z"]!);
        // Height is left out: the distance is the x/z gap between the kiosk and its jump point,
        // plus the 4 m the camera trails behind the avatar.
        float distance = Vector2.Distance(Flat(kiosk["position"]!), Flat(kiosk["jumpPoints"]!)) + 4f;

        using var w = new Venue.Client.Tests.Core.ClientWorld("http://127.0.0.1:9/");
        Venue.Client.Templates.AtmTemplates.Register(w.Runtime);
        var panel = w.Runtime.Templates.Instantiate(Venue.Client.Templates.AtmTemplates.PinPanel, new Node("Kiosk"))!;
        var check = panel.GetComponent<CheckAtmPin>()!;
        w.Runtime.Step(2);
        // The visitor clicks the kiosk from its front (+Z, where its screen faces), facing it: the follow camera
        // sees the panel over the avatar's head.
        var canvas = panel.GetComponentInChildren<Canvas>()!;
        var feet = new Vector3(0, 0, distance - 4f);
        var camera = Venue.Client.Tests.Core.Reading.FollowCamera(feet, -Vector3.UnitZ);
        Assert.False(canvas.SeenFromBehind(camera), "the panel turns its back to a visitor in front of the kiosk");
        // Collects the names of texts with at least one corner covered by the avatar as the camera
        // sees it, so a failure lists which ones are hidden.
        var hidden = Venue.Client.Tests.Core.Reading.TextCorners(panel).Where(c => Venue.Client.Tests.Core.Reading.BehindAvatar(camera, c.Point, feet)).Select(c => c.Name).Distinct();
        Assert.Empty(hidden);
        Venue.Client.Tests.Core.Reading.AssertReadable(panel, distance);
        check.inputField!.Text = "25";
        // The notice is hidden by default, so it is shown here, with a half-typed PIN, to put both
        // through the same readability check.
        check.invalidPasswordMasg!.SetActive(true);
        w.Runtime.Step(2);
        Venue.Client.Tests.Core.Reading.AssertReadable(panel, distance);
    }
}
