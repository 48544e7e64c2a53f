using System.Numerics;
using Venue.Client.Interactions;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Player;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Interactions;

/// <summary>
/// The demo hall's reaction objects in a real window, used as a visitor would: approach, hover, click, E, a story
/// with its controls; a screenshot after each effect.
/// </summary>
public sealed class ReactionWindowTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;

    public ReactionWindowTests(LocalServerFixture server) => _server = server;

    static string ShotDir => Environment.GetEnvironmentVariable("VENUE_TEST_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "venue-reaction-shots");

    [WindowFact]
    public void A_visitor_approaches_hovers_clicks_presses_e_and_follows_a_story()
    {
        using var visit = new WindowVisit(_server, "Venue reactions", ShotDir);
        visit.AssertWindowOpened();
        var (w, window) = (visit.World, visit.Window);
        var Shot = visit.Shot;
        var input = InputState.Current;
        Assert.True(w.StepUntil(() => SceneManagement.instance is { builtScenes: > 0 }, 240), "the hall was not built");
        var scene = SceneManagement.instance!;
        var player = ThirdPersonController.instance!;
        Node Named(string name) => scene.sceneObjects!.First(n => n.IsAlive() && n!.Name == name)!;
        // The demo crowd stands where chance puts it, at times in front of a board's small buttons, and
        // stays there: it is not what this visit looks at, so it is sent away (the walkers still pass).
        foreach (var crowd in w.Runtime.FindObjectsOfType<CreateAvatars>(includeInactive: true)) crowd.Node.SetActive(false);

        void StandAt(Vector3 at, Vector3 lookAt)
        {
            player.PlaceAt(at, Vector3.Zero);
            var d = lookAt - at;
            player.orbitYaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            player.orbitPitch = 15;
            Seconds(w, 1.5);
        }

        // Walkers pass in front of things now and then: the aim is tried for a few seconds, then from a step aside.
        bool Aim(Node target)
        {
            for (int i = 0; i < 300; i++)
            {
                if (AimOnce(target)) return true;
                w.Runtime.Step(1);
            }
            // The demo crowd may stand still in front of a target: a visitor would step aside.
            var from = player.Node.Position;
            var to = target.GetComponentsInChildren<MeshRenderer>().FirstOrDefault()?.Bounds.Center ?? target.Position;
            var ahead = Vector3.Normalize((to - from) with { Y = 0 });
            var side = new Vector3(ahead.Z, 0, -ahead.X);
            foreach (var step in new[] { 1.2f, -1.2f, 2.4f, -2.4f })
            {
                StandAt(from + side * step, to);
                for (int i = 0; i < 60; i++)
                {
                    if (AimOnce(target)) return true;
                    w.Runtime.Step(1);
                }
            }
            return false;
        }

        bool AimOnce(Node target)
        {
            var cam = Camera.Main!;
            // The visitor may stand in front of the middle of a part: points around it are tried too.
            float[] offsets = [0f, 0.2f, -0.2f, 0.4f, -0.4f];
            var points = target.GetComponentsInChildren<MeshRenderer>().SelectMany(r => offsets
                .SelectMany(dx => offsets.Select(dy => r.Bounds.Center + new Vector3(dx * r.Bounds.Size.X, dy * r.Bounds.Size.Y, 0))));
            foreach (var point in points)
            {
                var p = cam.WorldToScreenPoint(point);
                if (p.Z <= 0 || p.X < 0 || p.Y < 100 || p.X > Screen.Width || p.Y > Screen.Height) continue;
                var ray = cam.ScreenPointToRay(new Vector2(p.X, p.Y));
                if (!Physics.Raycast(ray, out var hit, 100f) || !(hit.Collider.Node == target || hit.Collider.Node.IsChildOf(target))) continue;
                input.ReportMousePosition(new Vector2(p.X, Screen.Height - p.Y));
                w.Runtime.Step(2);
                return true;
            }
            return false;
        }

        void Click()
        {
            input.ReportMouseButton(MouseButton.Left, true);
            w.Runtime.Step(1);
            input.ReportMouseButton(MouseButton.Left, false);
            w.Runtime.Step(1);
        }

        // Away and approach: the help post's banner goes off out of range and comes on within it.
        var banner = Named("HelloBanner");
        StandAt(new Vector3(-6f, 0, 0f), Vector3.Zero);
        Assert.True(w.StepUntil(() => !banner.ActiveSelf, 5), "the banner stayed on away from the post");
        StandAt(new Vector3(5.0f, 0, -8.0f), Named("HelpPost").Position + new Vector3(0, 1.5f, 0));
        Assert.True(w.StepUntil(() => banner.ActiveSelf, 5), "the banner did not come on near the post");
        Seconds(w, 1.0);
        Shot("r01-proximity-banner");

        // Hover: the planter grows and turns, and shrinks back when the pointer rests on the floor.
        var planter = Named("HoverPlanter");
        StandAt(new Vector3(-1.6f, 0, -5.2f), planter.Position);
        Shot("r02-before-hover");
        Assert.True(Aim(planter), "the planter is not under the pointer");
        Seconds(w, 0.6);
        Assert.True(planter.LocalScale.X > 1.2f, "the planter did not grow: " + planter.LocalScale);
        Shot("r03-hover");
        input.ReportMousePosition(new Vector2(Screen.Width / 2f, Screen.Height - 40));
        Seconds(w, 0.8);
        Assert.InRange(planter.LocalScale.X, 0.98f, 1.02f);

        // Click: the table moves aside and the statue appears with the visual effect.
        var prize = Named("PrizeStatue");
        var table = Named("ShowcaseTable");
        StandAt(new Vector3(0.4f, 0, -5.2f), table.Position);
        Assert.True(Aim(table), "the table is not under the pointer");
        Click();
        Assert.True(prize.ActiveSelf);
        Assert.True(scene.VfxSpawned.IsAlive());
        Seconds(w, 2.5);
        Assert.True(w.StepUntil(() => prize.ChildCount > 0, 10), "the statue's model did not load");
        Shot("r04-click-appear");
        Assert.InRange(table.Position.Z, -1.55f, -1.45f);

        // The story kiosk: its tooltip within reach, then its tour with the controls and the step's text.
        var kiosk = Named("StoryKiosk");
        StandAt(new Vector3(3.0f, 0, -4.9f), kiosk.Position);
        Assert.True(Aim(kiosk), "the kiosk is not under the pointer");
        Seconds(w, 0.3);
        Assert.True(scene.CheckIfObjectToolTipBoxPrefabInstantiated is { ActiveSelf: true }, "no tooltip over the kiosk");
        Shot("r05-tooltip");
        Click();
        var control = kiosk.GetComponentInChildren<ReactionControl>()!;
        Assert.True(control.storyControls.IsAlive() && ReactionControl.storiesRunning);
        Seconds(w, 2.6);
        var caption = control.storyControls!.FindInDescendants(Venue.Client.Templates.StoryControlsTemplate.CaptionName)!;
        Assert.True(caption.ActiveSelf);
        Shot("r06-story-step");
        Assert.True(Aim(control.storyControls!.FindInDescendants("Next")!), "the Next button is not under the pointer");
        Click();
        // Next: 0.3 s and the step's 2 s pause, then the assistant walks 4 s to the desks and says the step.
        Seconds(w, 2.6);
        Assert.True(control.indexForSteps == 1 && control.storyControls.IsAlive(),
            $"after next: step {control.indexForSteps}, controls {control.storyControls.IsAlive()}, running {ReactionControl.storiesRunning}");
        var assistant = Venue.Client.Conversation.BotHandler.instance?.botWithAnimations;
        Assert.True(assistant.IsAlive(), "the hall has no assistant");
        Seconds(w, 2.0);
        Shot("r07-story-assistant-walking");
        Seconds(w, 2.0);
        Assert.True(Vector3.Distance(assistant!.Position with { Y = 0 }, new Vector3(8.5f, 0, 2f)) < 0.3f, $"the assistant stands at {assistant.Position}");
        Assert.True(caption.ActiveSelf);
        Shot("r07-story-assistant-at-desks");
        // A further next goes on to the third step; it does not end the story.
        Assert.True(Aim(control.storyControls!.FindInDescendants("Next")!), "the Next button is not under the pointer");
        Click();
        Seconds(w, 1.0);
        Assert.True(control.storyControls.IsAlive(), "next on the second step ended the story");
        Assert.Equal(2, control.indexForSteps);
        Assert.True(Aim(control.storyControls!.FindInDescendants("Stop")!), "the Stop button is not under the pointer");
        Click();
        Assert.False(ReactionControl.storiesRunning);

        // E near the kiosk by the entrance: the chair dissolves and goes; the statue disappears.
        var chair = Named("FadingChair");
        StandAt(new Vector3(0.8f, 0, -8.4f), chair.Position);
        Seconds(w, 0.6);
        Shot("r08-before-e");
        input.TapKey(Key.E);
        Seconds(w, 1.4);
        Assert.NotNull(chair.GetComponent<DissolveMaterialApplier>());
        Shot("r09-e-dissolving");
        Seconds(w, 2.0);
        Assert.False(chair.ActiveSelf);
        Assert.False(prize.ActiveSelf);
        Shot("r10-e-gone");

        // Click on the armchair: it turns, and the bench beside it slides along the wall.
        var bench = Named("SlidingBench");
        var armchair = Named("TurnArmchair");
        StandAt(new Vector3(-3.6f, 0, -5.6f), armchair.Position);
        Assert.True(Aim(armchair), "the armchair is not under the pointer");
        Click();
        Seconds(w, 2.2);
        Assert.InRange(bench.Position.Z, -11.05f, -10.95f);
        Shot("r11-turn-and-slide");
    }

    static void Seconds(ClientWorld w, double seconds)
    {
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++) w.Runtime.Step(1);
    }
}
