/*
 * Sends animation events to the relay on the avatar's node and counts the audio sources named
 * "Footstep" that appear. The test does not add the relay itself: it has to be on the animator's
 * node after the first frame, next to a controller that sits on the parent.
 */
using Venue.Client.Player;
using Venue.Engine.Animation;
using Venue.Engine.Audio;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Player;

/// <summary>The walk and landing clips' events, as the avatar's animator fires them on its own node.</summary>
public sealed class FootstepTests : IDisposable
{
    readonly Runtime _rt = new();
    public FootstepTests() => _rt.MakeCurrent();
    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// A step sounds at weight 0.9 but not at 0.5, and a landing at 0.6 but not at 0.3. With no
    /// footstep clips a full step stays silent and must not throw.
    /// </summary>
    [Theory]
    [InlineData("OnFootstep", 0.9f, 2, true)]
    [InlineData("OnFootstep", 0.5f, 2, false)]
    [InlineData("OnFootstep", 0.9f, 0, false)]
    [InlineData("OnLand", 0.6f, 0, true)]
    [InlineData("OnLand", 0.3f, 0, false)]
    public void An_event_from_the_avatars_animator_sounds_once_at_the_character_only_when_its_clip_counts(string function, float weight, int steps, bool sounds)
    {
        var player = new Node("Player") { Position = new System.Numerics.Vector3(3, 0, 4) };
        player.AddComponent<CharacterController>();
        var avatar = new Node("Avatar", player);
        var animator = avatar.AddComponent<Animator>();
        var controller = player.AddComponent<ThirdPersonController>();
        _rt.Step(1);
        var clip = AudioClip.Create("step", 2205, 1, 22050);
        for (int i = 0; i < steps; i++) controller.FootstepAudioClips.Add(clip);
        controller.LandingAudioClip = clip;

        var relay = avatar.GetComponent<StepEventRelay>();
        Assert.NotNull(relay);
        var e = new AnimationEvent { FunctionName = function, Weight = weight };
        if (function == "OnLand") relay!.OnLand(e); else relay!.OnFootstep(e);
        var speakers = _rt.FindObjectsOfType<AudioSource>().Where(s => s.Node.Name == "Footstep").ToList();
        Assert.Equal(sounds ? 1 : 0, speakers.Count);
        // The x of 3 is the player's own position, so the sound comes from the character and not
        // from the origin.
        if (sounds) Assert.Equal(3f, speakers[0].Node.Position.X, 3);
    }
}
