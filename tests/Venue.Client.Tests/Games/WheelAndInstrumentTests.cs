/*
 * Checks where the prize wheel stops, which prize it reports, and when an instrument shows a note.
 * Wheel and Instrument build the two objects from templates and bare nodes, and the tests step the
 * manual clock to let a spin or an effect run out. The wheel draws its segment from a seeded
 * random source, so a seed always gives the same spin. The last class reuses the same wheel
 * builder against a running local server, where a win has to reach the store.
 */
using System.Numerics;
using Venue.Client.Games;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Assets;
using Venue.Engine.Scene;
using Venue.Server.Content;

namespace Venue.Client.Tests.Games;

/// <summary>The prize wheel built from the demo package, and the instrument's notes, on the manual clock.</summary>
public sealed class WheelAndInstrumentTests
{
    /// <summary>The demo wheel template, built and made spinnable, with eight prizes entered in box order.</summary>
    internal static SpinWheel Wheel(ClientWorld w, int seed, params (string Name, bool IsWin)[] prizes)
    {
        // The load error is passed as the assertion message, so a broken package explains itself
        // in the test output.
        Assert.True(AssetPackage.TryLoad(WheelContent.PackageBytes(), out var package, out var error), error);
        var template = (NodeTemplate)package!.LoadAsset(WheelContent.Template)!;
        package.Unload(false);
        // The template is instantiated after its package was unloaded, so it has to outlive the
        // package; the false argument asks for that.
        var scene = new Node("PrizeWheel");
        var instance = template.Instantiate(scene)!;
        var wheel = instance.GetChild(0).AddComponent<SpinWheel>();
        wheel.random = new Random(seed);
        wheel.MakeSpinWheelAnimatable(instance);
        foreach (var (name, isWin) in prizes) wheel.WheelPrizeObjectDetails.Add(new WheelPrizeObjectDetails { prizeobjectname = name, isWin = isWin });
        // This id ends up as the object id of a win request. A caller that needs a real object
        // replaces it before spinning.
        wheel.SpinWheelObject = new sceneObject { _id = "wheel" };
        w.Runtime.Step(1);
        return wheel;
    }

    internal static readonly (string, bool)[] Eight = [("A", true), ("B", false), ("C", true), ("D", false), ("E", true), ("F", false), ("G", true), ("H", false)];

    /// <summary>The angle of a box about the wheel's axis in the wheel's parent space, in degrees 0..360.</summary>
    static float AngleOf(SpinWheel wheel, Node box)
    {
        // Measuring in the parent's space counts the wheel's own turn but not where or how the
        // whole stand is placed.
        var p = wheel.Node.Parent!.InverseTransformPoint(box.Position);
        // With X as the first argument, zero lies along +Z and 90 along +X. A box at -X gives -90,
        // which the next step turns into 270.
        var degrees = MathF.Atan2(p.X, p.Z) * 180f / MathF.PI;
        return (degrees + 360f) % 360f;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_spin_turns_whole_turns_less_its_segments_and_stops_with_the_chosen_box_under_the_pointer(int seed)
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var wheel = Wheel(w, seed, Eight);
        Assert.Equal(8, wheel.PrizeBoxes.Count);
        wheel.SpinWheelAnimate();
        Assert.InRange(wheel.QuadrantNo, 0, 7);
        // Eight boxes make segments of 45 degrees, and a spin is four or five whole turns less the
        // chosen segments. Segment 3 therefore ends at 1440 - 135 = 1305 or 1800 - 135 = 1665.
        Assert.Contains(wheel.FinalRotation, new[] { 1440 - 45 * wheel.QuadrantNo, 1800 - 45 * wheel.QuadrantNo });
        w.Runtime.StepSecondsOf(3.1f);
        // The reported segment is compared with where its box really stands, so a wheel that
        // turned the wrong way would fail even with a correct final number.
        Assert.True(Math.Abs(AngleOf(wheel, wheel.PrizeBoxes[wheel.QuadrantNo]) - WheelContent.PointerAngle) < 0.5f);
        Assert.Equal(wheel.FinalRotation, (int)wheel.RotationVector.Y);
    }

    [Fact]
    public void Only_a_winning_segment_shows_the_win_and_a_second_spin_starts_from_rest()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        // Every segment named alike takes the first entry's verdict: a loss, whichever box is chosen.
        var wheel = Wheel(w, 1, Eight.Select((p, i) => ("Same", i % 2 == 1)).ToArray());
        wheel.SpinWheelAnimate();
        w.Runtime.StepSecondsOf(3.2f);
        Assert.Equal("loose", wheel.ResultGLB!.GetComponent<ModelLoader>()!.s!.type);
        // A loss must not leave a prize request behind.
        Assert.Null(wheel.RequestSpinWheel);

        wheel.SpinWheelAnimate();
        // No time has passed since the second spin began, so the wheel must be back at its
        // unturned pose. A quaternion and its negative are the same rotation, hence both signs are
        // accepted.
        Assert.True(Quaternion.Dot(Quaternion.Identity, wheel.Node.LocalRotation) is > 0.999f or < -0.999f);
    }

    [Fact]
    public void A_win_registers_the_prize_by_the_first_entry_of_its_name()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        // With every entry a win, the outcome does not depend on which box the seed picks.
        var wheel = Wheel(w, 1, Eight.Select(p => ("Prize", true)).ToArray());
        wheel.SpinWheelAnimate();
        w.Runtime.StepSecondsOf(3.2f);
        Assert.Equal("win", wheel.ResultGLB!.GetComponent<ModelLoader>()!.s!.type);
        Assert.Equal(("wheel", "Prize", true), (wheel.RequestSpinWheel!.objectID, wheel.RequestSpinWheel.name, wheel.RequestSpinWheel.isWin));
    }

    static (MusicInstrumentController Instrument, WSClient Hub) Instrument(ClientWorld w, string playerType)
    {
        Venue.Client.Templates.GameHub.Register(w.Runtime);
        var session = new Node("Session");
        // The node is switched off before the hub is added, and the shared instance is then
        // assigned by hand, so the notes have a hub without a session being opened here.
        session.SetActive(false);
        var hub = session.AddComponent<WSClient>();
        WSClient.instance = hub;
        var node = new Node("Keys");
        new Node("Key_E4", new Node("Keyboard", node));
        var instrument = node.AddComponent<MusicInstrumentController>();
        instrument.s = new sceneObject { position = new objectXYZ { x = 9, y = 0, z = -5 } };
        // The player type is set before the set-up call because it decides whether a pressed key
        // shows its note locally.
        instrument.s.instrument.playerType = playerType;
        instrument.SetMusicInstrument();
        w.Runtime.Step(3);
        return (instrument, hub);
    }

    /// <summary>
    /// An effect is recognised by being a live root node named after the hub's prefab; destroyed
    /// ones are left out so that an expired effect counts as gone.
    /// </summary>
    static List<Node> Effects(ClientWorld w, WSClient hub) =>
        w.Runtime.Roots.Where(n => n.Name == hub.musicRainPrefab && n.IsAlive()).ToList();

    [Fact]
    public void A_received_note_shows_at_the_instrument_for_a_while()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var (_, hub) = Instrument(w, "one");
        // A note message without a note name is ignored.
        hub.PlayMusicNotes(new CommRequest { type = "MusicNote", subtype = "" });
        Assert.Empty(Effects(w, hub));

        hub.PlayMusicNotes(new CommRequest { type = "MusicNote", subtype = "E4" });
        var effect = Assert.Single(Effects(w, hub));
        // The effect appears 1.2 units above the instrument's recorded position of (9, 0, -5).
        Assert.Equal(new Vector3(9, 1.2f, -5), effect.Position);
        w.Runtime.StepSecondsOf(MusicInstrumentController.NoteEffectSeconds + 0.2f);
        Assert.Empty(Effects(w, hub));
    }

    [Theory]
    [InlineData("all", 1)]
    [InlineData("one", 0)]
    public void A_key_shows_its_note_here_only_on_an_instrument_everyone_plays_alone(string playerType, int shownHere)
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var (instrument, hub) = Instrument(w, playerType);
        var key = instrument.Node.FindInDescendants("Key_E4")!.GetComponent<PianoKey>()!;
        // The note is the key node's name without its "Key_" prefix.
        Assert.Equal("E4", key.note);
        key.Press();
        // On a "one" instrument the press itself shows nothing, although the test above shows that
        // a received note does appear on that type.
        Assert.Equal(shownHere, Effects(w, hub).Count);
    }

    [Fact]
    public void The_host_plays_a_note_on_the_instrument_by_its_name()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var (instrument, hub) = Instrument(w, "all");
        Assert.NotNull(instrument.GetComponent<Music>());
        // The call finds its target by node name and method name. C4 has no key node here, so a
        // relayed note does not need one.
        Venue.Engine.Host.HostCalls.Of(w.Runtime).Send("Keys", "RelayMusicNotes", "C4");
        w.Runtime.Step(2);
        Assert.Single(Effects(w, hub));
    }
}

/// <summary>The arcade's wheel against the local server: a win is kept once, under the spin's own game session.</summary>
public sealed class WheelServerTests(Venue.Client.Tests.Scenes.SceneServerFixture server) : IClassFixture<Venue.Client.Tests.Scenes.SceneServerFixture>
{
    [Fact]
    public void A_win_is_registered_under_the_game_session_the_spin_asked_for()
    {
        using var w = new ClientWorld(server.BaseUrl);
        // The token is set before the hub is added, so the hub starts with a signed-in session.
        Venue.Client.Core.LoginTokenController.SetSessionToken(server.SessionToken);
        var hub = w.Ground.AddComponent<WSClient>();
        w.Runtime.Step(1);
        hub.sceneID = DemoContent.ArcadeSceneId;
        var prizes = () => server.Server.Context.Store.WheelPrizes(DemoContent.ArcadeSceneId, "obj-arcade-wheel", server.UserId).Count;
        // The server is shared through the fixture, so the test compares with the count it found
        // instead of expecting exactly one prize.
        var before = prizes();
        var wheel = WheelAndInstrumentTests.Wheel(w, 1, WheelAndInstrumentTests.Eight.Select(_ => ("Gift", true)).ToArray());
        wheel.SpinWheelObject = new sceneObject { _id = "obj-arcade-wheel" };
        wheel.SpinWheelAnimate();
        Assert.True(w.StepUntil(() => prizes() == before + 1, 10), "the win was not kept");
        // The session id is filled in during the spin; it is what ties a repeated request to the
        // same win.
        Assert.NotEqual("", wheel.RequestSpinWheel!.gameSessionId);
        // The same spin's prize sent again is not kept twice.
        w.Run(wheel.SendWinPrizeDetails("Gift", true), 10);
        w.Runtime.Step(5);
        Assert.Equal(before + 1, prizes());
    }
}
