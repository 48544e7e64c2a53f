/*
 * Runs the generated animator controller on an imported avatar and watches its states, events and
 * bones. Avatar builds the model, its clips and the controller, then steps the runtime once. The
 * theory plays small scripts of parameter changes, waits and expected states, and the other test
 * listens for footsteps. Both depend on the runtime being stepped by hand, as state is read only
 * after a step.
 */
using System.Globalization;
using Venue.Engine.Animation;
using Venue.Engine.Loop;
using Venue.Engine.Models;
using Venue.Engine.Scene;
using Venue.Server.Content;

namespace Venue.Server.Tests.Content;

/// <summary>The avatars' animator controller driving an imported avatar, as the player and emotes drive it.</summary>
[Collection(EngineRuntimeCollection.Name)]
public sealed class AvatarAnimatorTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each script starts with its
    /// own runtime, and Dispose ends it.
    /// </summary>
    private readonly Runtime _runtime = new(new ManualClock());

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Each row is a name and a script: "=X" expects state X, "wait n" runs n seconds, and "P=v"
    /// sets a parameter. In the sitting run, 0.3 seconds after Sit=true the state is SitDown, and
    /// 1.2 seconds later it is Seated. Emote flags are lowered while the emote still plays, and the
    /// later wait covers the way back.
    /// </summary>
    public static TheoryData<string, string[]> Runs() => new()
    {
        { "stand, walk, run and stop", ["=Locomotion", "Speed=2", "=Locomotion", "Speed=6", "=Locomotion", "Speed=0", "=Locomotion"] },
        { "jump, fall and land", ["Jump=true", "wait 0.15", "=JumpStart", "Jump=false", "Grounded=false", "wait 0.6", "=InAir", "Grounded=true", "wait 0.2", "=Land", "wait 0.6", "=Locomotion"] },
        { "walk off a ledge", ["Speed=2", "FreeFall=true", "Grounded=false", "wait 0.3", "=InAir", "FreeFall=false", "Grounded=true", "wait 0.7", "=Locomotion"] },
        { "sit, wave seated, stand up", ["Sit=true", "wait 0.3", "=SitDown", "wait 1.2", "=Seated", "Sitting wave=true", "wait 0.3", "=Sitting wave", "Sitting wave=false", "wait 2.6", "=Seated", "Sit=false", "wait 0.3", "=StandUp", "wait 1.2", "=Locomotion"] },
        { "every standing emote goes back to standing", ["wave=true", "wait 0.3", "=wave", "wave=false", "wait 2.6", "=Locomotion", "clap=true", "wait 0.3", "=clap", "clap=false", "wait 2.6", "=Locomotion", "thumbsup=true", "wait 0.3", "=thumbsup", "thumbsup=false", "wait 2", "=Locomotion", "dance=true", "wait 0.3", "=dance", "dance=false", "wait 4.2", "=Locomotion"] },
        { "walking away ends an emote", ["dance=true", "wait 0.3", "=dance", "dance=false", "Speed=2", "wait 0.3", "=Locomotion"] },
        { "an emote by its spoken name, standing and seated", ["Waving=true", "wait 0.3", "=wave", "Waving=false", "wait 2.6", "=Locomotion", "Sit=true", "wait 1.5", "=Seated", "Clapping=true", "wait 0.3", "=Sitting clap", "Clapping=false", "wait 2.6", "=Seated"] },
        { "a walker that only says it walks", ["isWalking=true", "wait 0.3", "=NpcWalk", "isWalking=false", "wait 0.3", "=Locomotion"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Parameter_changes_move_the_avatar_between_states(string run, string[] steps)
    {
        var (animator, _) = Avatar();
        foreach (var step in steps)
        {
            // The leading "=" is tested first, because a parameter change also contains that sign.
            if (step.StartsWith('=')) Assert.True(step[1..] == animator.CurrentStateName, $"{run}: expected {step[1..]}, was {animator.CurrentStateName}");
            else if (step.StartsWith("wait ", StringComparison.Ordinal)) _runtime.StepSecondsOf(float.Parse(step[5..], CultureInfo.InvariantCulture));
            else
            {
                // The split is at the first "=", so names may hold spaces: "Sitting wave=true"
                // gives "Sitting wave" and "true". Only true and false become bools; "Speed=2"
                // becomes the float 2.
                var (name, value) = (step[..step.IndexOf('=')], step[(step.IndexOf('=') + 1)..]);
                if (value is "true" or "false") animator.SetBool(name, value == "true");
                else animator.SetFloat(name, float.Parse(value, CultureInfo.InvariantCulture));
                // One step lets the animator act on the change before an "=" check that follows
                // directly.
                _runtime.Step();
            }
        }
    }

    [Fact]
    public void Walking_raises_footsteps_and_moves_the_legs()
    {
        var (animator, avatar) = Avatar();
        var raised = new List<string>();
        animator.EventFired += (_, e) => raised.Add(e.FunctionName);
        var leg = avatar.Find("Avatar/Armature/Hips/LeftUpLeg")!;
        // The pose is read before Speed is set, so the comparison at the end shows movement caused
        // by walking.
        var rest = leg.LocalRotation;
        animator.SetFloat("Speed", 2f);
        _runtime.StepSecondsOf(2f);
        Assert.True(raised.Count(e => e == "OnFootstep") >= 3, $"{raised.Count(e => e == "OnFootstep")} footsteps in two seconds of walking");
        Assert.NotEqual(rest, leg.LocalRotation);
    }

    private (Animator Animator, Node Avatar) Avatar()
    {
        var look = DemoAvatars.All[3];
        var asset = ModelImporter.Import(File.ReadAllBytes(content.PathOf(DemoAvatars.ModelPath(look.Id))), "avatar-" + look.Id);
        var avatar = asset.Instantiate();
        var animator = avatar.AddComponent<Animator>();
        foreach (var clip in asset.Clips) animator.AddClip(clip);
        animator.Controller = AnimatorController.FromJson(AvatarAnimatorController.Json());
        // The first script expects Locomotion before any step of its own, so this step must come
        // after the controller is set.
        _runtime.Step();
        return (animator, avatar);
    }
}
