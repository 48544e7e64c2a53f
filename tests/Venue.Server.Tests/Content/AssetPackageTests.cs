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
    public void The_controller_has_the_parameters_the_player_and_emotes_set_and_every_state_plays_a_clip_of_the_avatars()
    {
        using var json = JsonDocument.Parse(AvatarAnimatorController.Json());
        var root = json.RootElement;
        var parameters = root.GetProperty("parameters").EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!, p => p.GetProperty("type").GetString());
        foreach (var (name, type) in new[] { ("Speed", "float"), ("MotionSpeed", "float"), ("Grounded", "bool"), ("Jump", "bool"), ("FreeFall", "bool"), ("Sit", "bool") })
            Assert.Equal(type, parameters[name]);
        // One bool per emote the hall offers, standing and seated.
        var hall = JsonDocument.Parse(DemoContent.SceneDefinition(DemoContent.HallSceneId)).RootElement;
        foreach (var emote in hall.GetProperty("emotesData").EnumerateArray().Select(e => e.GetProperty("name").GetString()!))
        {
            Assert.Equal("bool", parameters[emote]);
            Assert.Equal("bool", parameters["Sitting " + emote]);
        }

        var clips = AvatarClips.Names.ToHashSet();
        var states = root.GetProperty("states").EnumerateArray().ToList();
        var stateNames = states.Select(s => s.GetProperty("name").GetString()).ToHashSet();
        foreach (var state in states)
        {
            var used = state.TryGetProperty("clip", out var clip)
                ? [clip.GetString()!]
                : state.GetProperty("blend").GetProperty("motions").EnumerateArray().Select(m => m.GetProperty("clip").GetString()!).ToArray();
            Assert.All(used, c => Assert.Contains(c, clips));
        }
        Assert.Contains(root.GetProperty("defaultState").GetString(), stateNames);
        foreach (var transition in root.GetProperty("transitions").EnumerateArray())
        {
            var from = transition.GetProperty("from").GetString();
            Assert.True(from == "any" || stateNames.Contains(from), from);
            Assert.Contains(transition.GetProperty("to").GetString(), stateNames);
            Assert.All(transition.GetProperty("conditions").EnumerateArray(), c => Assert.True(parameters.ContainsKey(c.GetProperty("parameter").GetString()!)));
            // A transition without a condition must wait for its clip to end, or it would fire at once.
            Assert.True(transition.GetProperty("conditions").GetArrayLength() > 0 || transition.TryGetProperty("exitTime", out _));
        }
        var events = root.GetProperty("events");
        Assert.Equal("OnFootstep", events.GetProperty("Walk")[0].GetProperty("function").GetString());
        Assert.Equal("OnLand", events.GetProperty("Land")[0].GetProperty("function").GetString());
    }

    [Fact]
    public void The_payment_package_loads_and_is_empty()
    {
        Assert.True(AssetPackage.TryLoadFromFile(content.PathOf("Bundles/VR/paymentbundle"), out var package, out var error), error);
        Assert.Empty(package!.Assets);
        package.Unload(true);
    }
}
