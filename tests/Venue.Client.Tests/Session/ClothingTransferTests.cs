/*
 * Checks how Customer_TransferSkinnedMesh copies a garment template onto the own avatar and takes
 * it off again. The test builds an avatar rig and a garment with bones of its own, makes the
 * avatar known through the hub, then picks a list number and calls WearOutfit. Each call is
 * followed by one runtime step before the result is read from the avatar's children.
 */
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Session;

/// <summary>Garments rebound to the own avatar's skeleton by bone name.</summary>
public sealed class ClothingTransferTests
{
    [Fact]
    public void A_garment_takes_the_avatars_bones_by_name_and_comes_off_with_every_copy()
    {
        using var w = new ClientWorld("http://127.0.0.1:9/");
        var hub = w.Ground.AddComponent<WSClient>();
        var avatar = new Node("Me");
        hub.myAvatar = avatar;
        var rig = new Node(WSClient.RigHolderName, avatar);
        var hips = new Node("Hips", new Node("Armature", rig));
        new Node("Spine", hips);
        // Two rig bones share the name Spine. The later, deeper one must win, so the garment's
        // second slot is expected to hold this node.
        var laterSpine = new Node("Spine", new Node("Extra", hips));

        var template = new Node("Jacket");
        var mesh = new Node("JacketMesh", template).AddComponent<SkinnedMeshRenderer>();
        // Tail has no namesake in the rig, so its slot ends as null and the other slots keep their
        // indexes. Pelvis has none either, and there the rig holder itself becomes the root bone.
        mesh.Bones = new Node?[] { new Node("Hips", template), new Node("Spine", template), new Node("Tail", template) };
        mesh.RootBone = new Node("Pelvis", template);

        var dress = new Node("Dresser").AddComponent<Customer_TransferSkinnedMesh>();
        dress.Cloth.Add(template);
        w.Runtime.Step(1);
        dress.SetClothNo(0);
        dress.WearOutfit(true);
        w.Runtime.Step(1);
        var worn = dress.skinnedMeshRenderersList.Single();
        Assert.Same(rig, dress.newArmature);
        Assert.True(worn.Bones[0]!.IsChildOf(avatar), worn.Bones[0]!.Root.Name);
        Assert.Same(hips, worn.Bones[0]);
        Assert.Same(laterSpine, worn.Bones[1]);
        Assert.Null(worn.Bones[2]);
        Assert.Same(rig, worn.RootBone);
        Assert.Same(avatar.Find("Jacket(Clone)"), worn.Node.Parent);
        Assert.Null(w.Runtime.Find("Jacket(Clone)/JacketMesh"));

        dress.WearOutfit(true);
        w.Runtime.Step(1);
        // Wearing twice stacks two copies, which makes the single WearOutfit(false) below prove
        // that it removes both.
        Assert.Equal(2, avatar.Children.Count(c => c.Name == "Jacket(Clone)"));
        dress.WearOutfit(false);
        w.Runtime.Step(1);
        Assert.DoesNotContain(avatar.Children, c => c.Name == "Jacket(Clone)");

        // A number outside the list puts nothing on.
        dress.SetClothNo(3);
        dress.WearOutfit(true);
        w.Runtime.Step(1);
        Assert.DoesNotContain(avatar.Children, c => c.Name.EndsWith("(Clone)"));
    }
}
