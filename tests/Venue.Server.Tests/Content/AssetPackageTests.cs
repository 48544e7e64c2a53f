using System.Text.Json;
using Venue.Engine.Assets;
using Venue.Server.Content;

namespace Venue.Server.Tests.Content;

public sealed class AssetPackageTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>
{
    [Fact]
    public void The_animator_package_holds_the_controller_named_like_the_package()
    {
        Assert.True(AssetPackage.TryLoadFromFile(content.PathOf("Bundles/VR/CharacterAnimationController"), out var package, out var error), error);
        try
        {
            Assert.Equal("CharacterAnimationController", package!.Name);
            var info = Assert.Single(package.Assets);
            Assert.Equal(("CharacterAnimationController", AssetKind.AnimatorController), (info.Name, info.Kind));
        }
        finally
        {
            package!.Unload(true);
        }
    }

    [Fact]
    public void The_controller_has_the_parameters_the_player_and_emotes_set()
    {
        var parameters = Controller().GetProperty("Parameters").EnumerateArray().ToDictionary(p => p.GetProperty("Name").GetString()!, p => p.GetProperty("Type").GetString());
        foreach (var (name, type) in new[] { ("Speed", "Float"), ("MotionSpeed", "Float"), ("Grounded", "Bool"), ("Jump", "Bool"), ("FreeFall", "Bool"), ("Sit", "Bool"), ("isWalking", "Bool") })
            Assert.Equal(type, parameters[name]);
        // One bool per emote the hall offers, standing and seated.
        var hall = JsonDocument.Parse(DemoContent.SceneDefinition(DemoContent.HallSceneId)).RootElement;
        foreach (var emote in hall.GetProperty("emotesData").EnumerateArray().Select(e => e.GetProperty("name").GetString()!))
        {
            Assert.Equal("Bool", parameters[emote]);
            Assert.Equal("Bool", parameters["Sitting " + emote]);
        }
    }

    [Fact]
    public void Every_state_plays_an_avatar_clip_and_every_transition_is_sound()
    {
        var root = Controller();
        var parameters = root.GetProperty("Parameters").EnumerateArray().ToDictionary(p => p.GetProperty("Name").GetString()!, p => p.GetProperty("Type").GetString());
        var states = root.GetProperty("States").EnumerateArray().ToDictionary(s => s.GetProperty("Name").GetString()!);
        Assert.Contains(root.GetProperty("DefaultState").GetString()!, states.Keys);
        foreach (var (name, state) in states)
        {
            Assert.Contains(state.GetProperty("Clip").GetString(), AvatarClips.Names);
            foreach (var transition in state.GetProperty("Transitions").EnumerateArray())
            {
                Assert.Contains(transition.GetProperty("To").GetString()!, states.Keys);
                var conditions = transition.GetProperty("Conditions").EnumerateArray().ToList();
                // A transition without a condition must wait for its clip, or it would fire at once.
                Assert.True(conditions.Count > 0 || transition.GetProperty("HasExitTime").GetBoolean(), name);
                foreach (var condition in conditions)
                {
                    var type = parameters[condition.GetProperty("Parameter").GetString()!];
                    var mode = condition.GetProperty("Mode").GetString();
                    Assert.Contains(mode, type == "Bool" ? new[] { "If", "IfNot" } : new[] { "Greater", "Less" });
                }
            }
        }
    }

    [Fact]
    public void Every_state_leads_back_to_standing_idle()
    {
        var states = Controller().GetProperty("States").EnumerateArray().ToDictionary(
            s => s.GetProperty("Name").GetString()!,
            s => s.GetProperty("Transitions").EnumerateArray().Select(t => t.GetProperty("To").GetString()!).ToList());
        foreach (var start in states.Keys)
        {
            var seen = new HashSet<string> { start };
            var queue = new Queue<string>([start]);
            while (queue.Count > 0)
                foreach (var next in states[queue.Dequeue()])
                    if (seen.Add(next)) queue.Enqueue(next);
            Assert.Contains("Idle", seen);
        }
    }

    [Fact]
    public void Footsteps_and_landing_fire_at_their_moments_of_the_clips()
    {
        var states = Controller().GetProperty("States").EnumerateArray().ToDictionary(s => s.GetProperty("Name").GetString()!);
        (float Time, string Function)[] Events(string state) => states[state].GetProperty("Events").EnumerateArray()
            .Select(e => (e.GetProperty("Time").GetSingle(), e.GetProperty("Function").GetString()!)).ToArray();
        Assert.Equal([(0.25f, "OnFootstep"), (0.75f, "OnFootstep")], Events("Walk"));
        Assert.Equal([(0.25f, "OnFootstep"), (0.75f, "OnFootstep")], Events("Run"));
        var landing = Assert.Single(Events("Land"));
        Assert.Equal("OnLand", landing.Function);
        Assert.InRange(landing.Time, 0f, 0.1f);
        Assert.Empty(Events("Idle"));
    }

    private static JsonElement Controller() => JsonDocument.Parse(AvatarAnimatorController.Json()).RootElement;

    [Fact]
    public void The_payment_package_loads_and_is_empty()
    {
        Assert.True(AssetPackage.TryLoadFromFile(content.PathOf("Bundles/VR/paymentbundle"), out var package, out var error), error);
        Assert.Empty(package!.Assets);
        package.Unload(true);
    }
}
