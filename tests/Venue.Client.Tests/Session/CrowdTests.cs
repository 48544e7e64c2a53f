/*
 * Checks the demonstration crowd that a scene object of type CreateAvatars.SpawnType brings up.
 * Spawn feeds a one-object scene definition through SceneManagement and returns the resulting
 * component, and the tests then step the world while the models load from the local server. One
 * test examines the finished crowd's places, scale and bodies; the other destroys the crowd
 * halfway through loading and looks for leftovers.
 */
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Animation;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Session;

/// <summary>The demonstration crowd placed by a scene object of its type.</summary>
public sealed class CrowdTests : IClassFixture<LocalServerFixture>
{
    /// <summary>
    /// The class fixture is one server shared by the tests of this class, while each test makes and
    /// disposes its own world.
    /// </summary>
    readonly LocalServerFixture _server;
    public CrowdTests(LocalServerFixture server) => _server = server;

    /// <summary>
    /// Builds the crowd the way a scene does: the components go on Ground first and get one step,
    /// then the definition is run as scene 0, so the object lands in slot 0 of sceneObjects and is
    /// there after one more step.
    /// </summary>
    static CreateAvatars Spawn(ClientWorld w, Vector3 at)
    {
        var scene = w.Ground.AddComponent<SceneManagement>();
        // The avatars' controller comes through the scene's animation and font packages.
        w.Ground.AddComponent<AssetBundleController>().bundleNames.AddRange(SceneRoot.BundleNames);
        w.Ground.AddComponent<WSClient>();
        w.Runtime.Step(1);
        var definition = new sceneResponse();
        definition.objects.Add(new sceneObject
        {
            _id = "o-crowd", name = "Crowd", type = CreateAvatars.SpawnType, isActive = true, isVisible = true,
            position = new objectXYZ { x = at.X, y = at.Y, z = at.Z },
        });
        scene.sceneObjects = new Node?[1];
        scene.StartRoutine(scene.SetSceneNow(definition, false, 0));
        w.Runtime.Step(1);
        return scene.sceneObjects[0]!.GetComponent<CreateAvatars>()!;
    }

    [Fact]
    public void The_crowd_stands_idle_around_its_object_one_avatar_per_distinct_model()
    {
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var crowd = Spawn(w, new Vector3(4, 0, -2));
        // Repeats a url already in the list. The count must still end at three, because avatars
        // are made per distinct model.
        crowd.avatarUrls.Add(crowd.avatarUrls[0]);
        Assert.True(w.StepUntil(() => crowd.avatars.Count == 3 && crowd.avatars.All(a => a.GetComponentInChildren<Animator>()?.Controller != null), 30));
        // A few more frames give a wrongly loaded fourth avatar time to appear before the exact
        // count is checked.
        w.Runtime.Step(5);
        Assert.Equal(3, crowd.avatars.Count);
        foreach (var a in crowd.avatars)
        {
            Assert.Same(crowd.Node, a.Parent);
            Assert.True(new Vector2(a.LocalPosition.X, a.LocalPosition.Z).Length() <= 1f && a.LocalPosition.Y == 0);
            Assert.Equal(new Vector3(1.5f), a.LocalScale);
            Assert.NotNull(a.GetComponent<CharacterController>());
            Assert.False(a.GetComponentInChildren<Animator>()!.GetBool("isWalking"));
        }
        Assert.Equal(new Vector3(4, 0, -2), crowd.Node.Position);
        // They stand apart, each in a body no wider than itself (clicks beside it reach what is there).
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
            {
                // Distances are measured on the ground plane in the crowd's own space, where each
                // avatar also has to lie within 1 unit of the centre.
                var gap = Vector2.Distance(new Vector2(crowd.avatars[i].LocalPosition.X, crowd.avatars[i].LocalPosition.Z),
                    new Vector2(crowd.avatars[j].LocalPosition.X, crowd.avatars[j].LocalPosition.Z));
                Assert.True(gap >= CreateAvatars.Spacing, $"avatars {i} and {j} stand {gap} apart");
            }
        foreach (var a in crowd.avatars)
        {
            var body = a.GetComponent<CharacterController>()!;
            // The radius is scaled by the avatar's 1.5, so a raw radius of 0.2 counts as 0.3 and
            // is in range.
            Assert.InRange(body.Radius * a.LocalScale.X, 0.2f, 0.35f);
            // The ray runs along -Z, 0.6 to the side of the avatar's centre. A body of at most
            // 0.35 is missed by it, whereas one wider than 0.6 would be hit.
            var ray = new Ray(a.Position + new Vector3(0.6f, 1.2f, 3f), -Vector3.UnitZ);
            Assert.DoesNotContain(Physics.RaycastAll(ray, 6f), h => h.Collider == body);
        }
    }

    [Fact]
    public void A_crowd_destroyed_while_loading_leaves_no_avatar_behind()
    {
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var crowd = Spawn(w, Vector3.Zero);
        Assert.True(w.StepUntil(() => crowd.avatars.Count == 1, 30));
        var first = crowd.avatars[0];
        w.Runtime.Destroy(crowd.Node);
        w.Runtime.Step(2);
        Assert.False(first.IsAlive());
        // Whatever was loading goes too, now and when its download ends.
        w.StepUntil(() => false, 1.5);
        // The wait above has a condition that is never true, so it runs its full time and lets
        // pending downloads finish. Inactive imports are counted too, since a hidden leftover is
        // still a leftover.
        Assert.Empty(w.Runtime.FindObjectsOfType<Venue.Client.Scenes.GltfImport>(includeInactive: true));
    }
}
