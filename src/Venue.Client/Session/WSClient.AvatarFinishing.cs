using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Engine.Animation;
using Venue.Engine.Models;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;

namespace Venue.Client.Session;

// The one finishing step of every loaded avatar model: meshes onto the player or twin, rig and
// animator, name, place, name plate, emotes and the camera-feed peer.
public sealed partial class WSClient
{
    /// <summary>Child of the entity that holds the skeleton taken from the first model (the templates carry none).</summary>
    public const string RigHolderName = "AvatarRig";
    public const string MergedPrefix = "Merged Geometry: ", ContainerPrefix = "Container: ";


    /// <summary>Finishes a loaded model on its entity (runs to its end when called).</summary>
    public void OnAvatarLoaded(Node model, CommRequest c, Node entity, Vector3 position)
    {
        bool external = isExternalAvatar;
        try
        {
            player2 = entity;
            bool own = c.userID == UserID && c.subtype == "Main_Avatar";
            bool guest = guestLoadingNow;
            // Only the own avatar ends a change: a twin finishing meanwhile must not take the camera.
            bool change = own && vfxObject.IsAlive();
            if (EnableLoadingAvatar || change) UpdateLoginTokenAndProfile();
            if (change)
            {
                HandleVFXObject(entity);
                guest = true;
            }
            if (!avatarList.Contains(entity))
            {
                avatarList.Add(entity);
                avatarList_Names.Add(getNameFromUserID(c.userID));
            }
            if (external) ProcessExternalAvatar(model, entity);
            else ProcessInternalAvatar(model, entity);
            AvatarDetailLevels.Apply(entity);
            // The own avatar's states drive the player's moves (sitting, emotes): it animates every frame.
            if (!own) AvatarDetailLevels.LightenDistant(entity);
            var animator = entity.GetComponentInChildren<Animator>(includeInactive: true);
            if (animator == null) DebugController.LogWarning("No Animator component found on entity: " + entity.Name);
            else StartRoutine(DownloadAnimatorController(animator));
            entity.Name = getNameFromUserID(c.userID);
            entity.SetActive(true);
            if (!own)
            {
                entity.Position = position;
                HandleAvatarSync(c, entity);
                if (inLoading.TryGetValue(getNameFromUserID(c.userID), out var moved)) HandleAvatarSync(moved, entity);
            }
            attachName(entity, c.username);
            AddAvatarParts(entity, own);
            HandleWebRTC(entity, c);
            FinalizeAvatarLoading(model, entity, getNameFromUserID(c.userID), guest, c);
        }
        catch (Exception e)
        {
            DebugController.LogErrorFormat("Error associating avatar: {0}", e.Message);
            HandleAvatarLoadError(model, entity);
        }
    }

    /// <summary>Emotes and lip sync on every finished avatar, added when the template has none.</summary>
    static void AddAvatarParts(Node entity, bool own)
    {
        if (own) { if (entity.GetComponent<EmoteController>() == null) entity.AddComponent<EmoteController>(); }
        else if (entity.GetComponent<EmoteControlled>() == null) entity.AddComponent<EmoteControlled>();
        if (entity.GetComponent<LipSyncManager>() == null) entity.AddComponent<LipSyncManager>().CharacterForSalsa = entity;
    }

    /// <summary>Service models: every mesh rebuilt on the entity, bones found there by name or made as its children.</summary>
    public void ProcessInternalAvatar(Node model, Node entity)
    {
        var nodes = model.GetComponentsInChildren<SkinnedMeshRenderer>().Select(r => r.Node).Distinct().ToList();
        AdoptRig(model, entity);
        SeparateSMRenderersToGameObject(entity, nodes);
        entity.SetActive(true);
        StarterAssetsInputs.lookLocked = false;
    }

    public static void SeparateSMRenderersToGameObject(Node target, List<Node> nodes)
    {
        foreach (var node in nodes)
            foreach (var source in node.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
            {
                var holder = new Node(ContainerPrefix + source.Node.Name, target);
                var r = holder.AddComponent<SkinnedMeshRenderer>();
                r.SharedMesh = source.SharedMesh;
                r.SharedMaterials = source.SharedMaterials;
                var bones = new Node?[source.Bones.Length];
                for (int i = 0; i < bones.Length; i++)
                {
                    var b = source.Bones[i];
                    if (b == null) continue;
                    bones[i] = FindChildTransform(target, b.Name) ?? new Node(b.Name, target)
                    {
                        LocalPosition = b.LocalPosition, LocalRotation = b.LocalRotation, LocalScale = b.LocalScale,
                    };
                }
                r.Bones = bones;
                r.RootBone = source.RootBone == null ? null : FindChildTransform(target, source.RootBone.Name);
                CopyBlendWeights(source, r);
                source.Enabled = false;
            }
    }

    /// <summary>First active node named so, depth first, the parent included.</summary>
    public static Node? FindChildTransform(Node parent, string name)
    {
        foreach (var n in parent.SelfAndDescendants())
            if (n.ActiveInHierarchy && n.Name == name) return n;
        return null;
    }

    /// <summary>glTF models: every mesh bound to the entity's own skeleton by bone name.</summary>
    public void ProcessExternalAvatar(Node model, Node entity)
    {
        var root = model.ChildCount > 0 ? model.GetChild(0) : model;
        var nodes = root.GetComponentsInChildren<SkinnedMeshRenderer>().Select(r => r.Node).Distinct().ToList();
        AdoptRig(model, entity);
        CopySMRenderersToGameObject(entity, nodes);
        entity.SetActive(true);
        StarterAssetsInputs.lookLocked = false;
        DebugController.Log("External avatar processed and linked to the entity.");
    }

    /// <summary>
    /// The templates carry no skeleton: the model's scene root moves under the entity as its rig (its
    /// meshes stay switched off there; the clips and the shared mesh data live as long as the rig), and an
    /// earlier model's rig and meshes go. The placeholder body is hidden.
    /// </summary>
    static void AdoptRig(Node model, Node entity)
    {
        if (model.ChildCount == 0) return;
        foreach (var child in entity.Children.ToList())
            if (child.Name == RigHolderName || child.Name.StartsWith(MergedPrefix, StringComparison.Ordinal) || child.Name.StartsWith(ContainerPrefix, StringComparison.Ordinal))
            {
                child.Name = "(replaced)";
                child.SetParent(null, true);
                child.Runtime.Destroy(child);
            }
        var root = model.GetChild(0);
        var animator = entity.GetComponentInChildren<Animator>(includeInactive: true);
        root.SetParent(entity, keepWorldPose: false);
        root.Name = RigHolderName;
        root.LocalPosition = Vector3.Zero;
        root.LocalRotation = Quaternion.Identity;
        if (animator == null || animator.Node == root || !animator.IsAlive() || animator.Node.Name == "(replaced)") animator = root.AddComponent<Animator>();
        if (root.GetComponent<ModelInstance>()?.Asset is { } asset)
            foreach (var clip in asset.Clips) animator.AddClip(clip);
        entity.Find("Body")?.SetActive(false);
    }

    public static void CopySMRenderersToGameObject(Node target, List<Node> nodes)
    {
        var watch = Stopwatch.StartNew();
        foreach (var node in nodes)
            foreach (var r in node.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
                CopySMRenderer(r, target);
        DebugController.Log("Combining game objects took " + watch.ElapsedMilliseconds + " ms");
    }

    public static void CopySMRenderer(SkinnedMeshRenderer source, Node target)
    {
        var merged = new Node(MergedPrefix + source.Node.Name);
        var r = merged.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = source.SharedMesh;
        r.SharedMaterials = source.SharedMaterials;
        try
        {
            var bones = new Node?[source.Bones.Length];
            for (int i = 0; i < bones.Length; i++)
            {
                var name = source.Bones[i]?.Name ?? "";
                bones[i] = ActiveNamed(target, name) ?? throw new KeyNotFoundException("Bone not found: " + name);
            }
            r.Bones = bones;
            var hips = target.Find("ArmatureVR/Hips");
            if (hips != null) r.RootBone = hips;
            else if (source.RootBone != null)
                r.RootBone = ActiveNamed(target, source.RootBone.Name) ?? throw new KeyNotFoundException("Common root bone not found: " + source.RootBone.Name);
            merged.SetParent(target, false);
            CopyBlendWeights(source, r);
            source.Enabled = false;
        }
        catch (KeyNotFoundException e)
        {
            DebugController.Log("Bone Not Found Exception caught: " + e.Message);
            // The mesh stays unskinned; it goes with the entity instead of being left at the top of the scene.
            r.Bones = Array.Empty<Node?>();
            merged.SetParent(target, false);
            merged.SetActive(false);
        }
    }

    static Node? ActiveNamed(Node target, string name)
    {
        foreach (var n in target.SelfAndDescendants())
            if (n.ActiveSelf && n.Name == name) return n;
        return null;
    }

    static void CopyBlendWeights(SkinnedMeshRenderer from, SkinnedMeshRenderer to)
    {
        var w = from.BlendShapeWeights;
        for (int i = 0; i < w.Length; i++) to.SetBlendShapeWeight(i, w[i]);
    }

    /// <summary>Gives the animator the avatars' controller through the scene's animation and font packages.</summary>
    public IEnumerator DownloadAnimatorController(Animator animator)
    {
        DebugController.Log("Downloading RuntimeAnimatorController...");
        if (AssetBundleController.Instance is not { } bundles || !bundles.IsAlive())
        {
            DebugController.LogError("AssetBundleController not found in the scene.");
            yield break;
        }
        yield return bundles.StartDownloading(animator);
        if (animator.IsAlive() && animator.Controller != null) DebugController.Log("RuntimeAnimatorController assigned successfully.");
        else DebugController.LogWarning("Failed to assign RuntimeAnimatorController.");
    }

    /// <summary>A twin starts where its record says it stands, facing as it says.</summary>
    public void HandleAvatarSync(CommRequest c, Node entity)
    {
        if (c.position == null) return;
        var at = ParsePosition(c.position);
        entity.Position = at;
        Vector3 euler;
        try { euler = new Vector3(F(c.position.x_rot), F(c.position.y_rot), F(c.position.z_rot)); }
        catch (FormatException) { euler = Vector3.Zero; }
        var inputs = entity.GetComponent<StarterAssetInputsControlled>();
        inputs?.Receive(Vector2.Zero, at, euler, false, false, c.position.isSitting, inputs.height);
        DebugController.LogFormat("Avatar synchronized to position: {0}", at);
        if (c.type == "AgentEnter") FaceOwnAvatar(entity);
    }

    /// <summary>Another user's camera-feed panel rides above its avatar.</summary>
    public void HandleWebRTC(Node entity, CommRequest c)
    {
        if (c.userID == UserID || string.IsNullOrEmpty(c.WebRTCID)) return;
        var peer = Runtime.Find(c.WebRTCID);
        if (peer == null) return;
        DebugController.Log("WebRTC: Aligning position to the new avatar.");
        peer.SetParent(entity, false);
        peer.LocalPosition = new Vector3(0, 2.5f, 0);
    }

    /// <summary>The name plate above the avatar shows the user's name (plain text: no markup from peers).</summary>
    public void attachName(Node entity, string name)
    {
        DebugController.Log("Adding Nameplate: 1");
        try
        {
            var plate = entity.GetComponentInChildren<NamePlate>(includeInactive: true) ?? Templates.NamePlateTemplate.Build(entity);
            plate.AddParent(entity);
            plate.SetName(name ?? "");
            DebugController.Log("Adding Nameplate: " + plate.DisplayedName);
        }
        catch (Exception e)
        {
            DebugController.LogError("Adding NamePlate Exception: " + e.Message);
        }
    }

    public void FinalizeAvatarLoading(Node model, Node entity, string key, bool guest, CommRequest c)
    {
        if (model.IsAlive()) Runtime.Destroy(model);
        inLoading.Remove(key);
        if (guest && EnableLoadingAvatar) Runtime.FindObjectOfType<Preview.PreviewScene>(includeInactive: true)?.CloseLoadingScreenAfterGuestNow();
    }

    /// <summary>The loading effect shrinks away over 1 s and the camera turns to the new avatar.</summary>
    public void HandleVFXObject(Node entity)
    {
        var effect = vfxObject;
        vfxObject = null;
        if (effect.IsAlive())
            Tween.Scale(effect!, Vector3.Zero, 1f).OnComplete(() => { if (effect.IsAlive()) Runtime.Destroy(effect!); });
        var target = entity.GetComponent<ThirdPersonController>()?.OrbitTarget;
        if (target != null && FirstVirtualCamera() is { } camera) camera.Follow = camera.LookAt = target;
    }

    public void HandleAvatarLoadError(Node model, Node entity)
    {
        DebugController.LogError("Error occurred during avatar loading.");
        if (model.IsAlive()) Runtime.Destroy(model);
        if (entity.IsAlive()) entity.SetActive(false);
        DebugController.Log("Avatar and entity cleanup completed after error.");
    }

    /// <summary>The profile shows the name and avatar now in use.</summary>
    public void UpdateLoginTokenAndProfile()
    {
        var avatarUrl = isExternalAvatar ? myAvatarPath : newAvatarURL;
        var login = Runtime.FindObjectOfType<LoginTokenController>(includeInactive: true);
        if (login != null) login.tokenResponse.linkData = new LinkData { userid = "", username = myAvatarName, avatarurl = avatarUrl };
        // The profile's picture is that of the avatar now worn.
        SessionIdentity.myAvatarPath = avatarUrl;
        Runtime.FindObjectOfType<ProfileController>(includeInactive: true)?.SetProfile();
    }
}
