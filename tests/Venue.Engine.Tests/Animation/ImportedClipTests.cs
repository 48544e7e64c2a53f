/*
 * Plays clips that ModelImporter reads from a glTF character, first through an Animator and then
 * through a ClipPlayer. Both tests instantiate the model, step frames and read the bones and the
 * blend shape back. No clip is handed over in either: states and Play name them, and they are
 * found on the model.
 */
using Venue.Engine.Animation;
using Venue.Engine.Models;
using Venue.Engine.Rendering;
using Venue.Engine.Tests.Models;

namespace Venue.Engine.Tests.Animation;

/// <summary>Clips as the glTF importer keeps them, played by the animator and by the clip player.</summary>
public class ImportedClipTests : RuntimeTest
{
    [Fact]
    public void The_animator_plays_a_models_clips_found_by_name_on_the_model()
    {
        var model = ModelImporter.Import(GltfFixture.Character(), "character");
        var root = model.Instantiate();
        // The controller gets states but no clips, so each clip name has to be found on the model.
        var c = new AnimatorController();
        c.AddState("Wave", "Wave", loop: false);
        c.AddState("Blink", "Blink", loop: false);
        var animator = root.AddComponent<Animator>();
        animator.Controller = c;
        var hips = root.SelfAndDescendants().First(n => n.Name == "Hips");
        var spine = root.SelfAndDescendants().First(n => n.Name == "Spine");
        var body = root.GetComponentInChildren<SkinnedMeshRenderer>()!;

        Rt.Step(1 + 30);
        // Half a second into a two-second clip: the hips a quarter of the way, the spine half turned.
        Assert.Equal(0.75f, MathF.Abs(hips.LocalPosition.X), 3);
        // The angle of a rotation is twice the arc cosine of its dot product with the identity.
        // The absolute value treats q and -q as one rotation, and Min keeps rounding above 1 from
        // giving NaN.
        Assert.Equal(45f, Quaternion.Dot(spine.LocalRotation, Quaternion.Identity) is var d ? MathF.Acos(Math.Min(1f, MathF.Abs(d))) * 2 * 180 / MathF.PI : 0, 1);

        animator.CrossFadeInFixedTime("Blink", 0.2f);
        Rt.Step(1 + 60);
        Assert.Equal(100f, body.GetBlendShapeWeight(0), 2);
    }

    [Fact]
    public void The_clip_player_plays_the_models_first_clip_by_itself_and_others_by_name()
    {
        var model = ModelImporter.Import(GltfFixture.Character(), "character");
        var root = model.Instantiate();
        var player = root.AddComponent<ClipPlayer>();
        var hips = root.SelfAndDescendants().First(n => n.Name == "Hips");

        Rt.Step(60);
        Assert.Equal("Wave", player.Current!.Name);
        Assert.Equal(1.0f, MathF.Abs(hips.LocalPosition.X), 2);

        // Without looping the player stops at the clip's end and keeps the last pose, so the
        // weight is still 100 after 90 frames.
        player.Loop = false;
        Assert.True(player.Play("Blink"));
        Rt.Step(90);
        Assert.False(player.IsPlaying);
        Assert.Equal(100f, root.GetComponentInChildren<SkinnedMeshRenderer>()!.GetBlendShapeWeight(0), 2);
        Assert.False(player.Play("Missing"));
    }
}
