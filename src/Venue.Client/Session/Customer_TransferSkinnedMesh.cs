using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>
/// Dresses the own avatar in a skinned garment or an extra body: the garment's meshes move onto a
/// holder below the avatar and are rebound to the avatar's skeleton by bone name.
/// </summary>
public sealed class Customer_TransferSkinnedMesh : Component
{
    public Node? CurrentAvatar;
    public Node? ClothesSpawned;
    public Node? NormalBody;
    public List<Node> Cloth = new();
    public List<SkinnedMeshRenderer> skinnedMeshRenderersList = new();
    public Node? newArmature;
    public Node? newParent;
    /// <summary>Name of the skeleton root below the avatar (the finished avatar's rig holder).</summary>
    public string RigName = WSClient.RigHolderName;
    public int CurrentClothNo;

    public void SetClothNo(int number) => CurrentClothNo = number;

    public void WearOutfit(bool on)
    {
        if (on) PutOn(ClothTemplate());
        else TakeOff(ClothTemplate());
        TransferSkinnedMeshes();
    }

    public void WearOrRemoveBody(bool on)
    {
        if (on) PutOn(NormalBody, keepAvatar: true);
        else TakeOff(NormalBody);
        TransferSkinnedMeshes();
    }

    public void WearClothesTest() => PutOn(ClothTemplate(), keepAvatar: true);

    Node? ClothTemplate() => CurrentClothNo >= 0 && CurrentClothNo < Cloth.Count ? Cloth[CurrentClothNo] : null;

    void PutOn(Node? template, bool keepAvatar = false)
    {
        var avatar = WSClient.instance?.myAvatar;
        if (keepAvatar) CurrentAvatar = avatar;
        if (template == null || !avatar.IsAlive()) return;
        CurrentAvatar ??= avatar;
        ClothesSpawned = Runtime.Instantiate(template);
        ClothesSpawned.Name = template.Name + "(Clone)";
        skinnedMeshRenderersList = ClothesSpawned.GetComponentsInChildren<SkinnedMeshRenderer>();
        var holder = new Node(ClothesSpawned.Name);
        holder.SetParent(avatar, true);
        newParent = holder;
        GetClothes(avatar!);
        Runtime.Destroy(ClothesSpawned);
        if (keepAvatar) TransferSkinnedMeshes();
    }

    /// <summary>The avatar's skeleton root: its last direct child named <see cref="RigName"/>.</summary>
    public void GetClothes(Node avatar)
    {
        foreach (var child in avatar.Children)
            if (child.Name == RigName) newArmature = child;
    }

    void TakeOff(Node? template)
    {
        var avatar = WSClient.instance?.myAvatar;
        if (template == null || !avatar.IsAlive()) return;
        foreach (var child in avatar!.Children.ToList())
            if (child.Name == template.Name + "(Clone)") Runtime.Destroy(child);
    }

    /// <summary>Every garment mesh takes the avatar's bones of the same names and moves to the holder.</summary>
    public void TransferSkinnedMeshes()
    {
        // No skeleton found on any avatar so far: there is nothing to bind to.
        if (!newArmature.IsAlive() || !newParent.IsAlive()) return;
        foreach (var r in skinnedMeshRenderersList)
        {
            // The copy is already marked for removal at the end of the frame; its meshes move out before that.
            if (r == null || r.Node.IsDestroyed) continue;
            var bones = new Node?[r.Bones.Length];
            for (int j = 0; j < bones.Length; j++)
            {
                var name = r.Bones[j]?.Name;
                foreach (var n in newArmature!.SelfAndDescendants())
                    if (n.ActiveInHierarchy && n.Name == name) bones[j] = n;
            }
            Node? root = null;
            if (r.RootBone != null)
                foreach (var n in newArmature!.SelfAndDescendants())
                    if (n.ActiveInHierarchy && n.Name == r.RootBone.Name) { root = n; break; }
            r.RootBone = root ?? newArmature;
            r.Bones = bones;
            r.Node.SetParent(newParent, true);
            r.Node.LocalPosition = System.Numerics.Vector3.Zero;
        }
    }
}
