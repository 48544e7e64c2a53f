/*
 * Runs a billboard as an endless cycle of fetching and showing adverts. StartAll sets off the
 * billboards of a scene; SetAds posts the object's id, the reply goes to Show, and the same
 * routine then schedules SetAds again after updateTime. Show picks the image, 3D or video path by
 * the advert's type. Load3D and PlayVideo only prepare their content: Update puts the current
 * video frame on the faces and holds the 3D model at the pose in pos and rot.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Video;

namespace Venue.Client.Widgets;

#pragma warning disable IDE1006 // names follow the server's JSON keys

public sealed class FetchAdsRequest
{
    public string sceneID = "";
    public string objectID = "";
}

public sealed class FetchAdsResponse
{
    public string? messageStatus;
    public string? responseDescription;
    public string? timestamp;
    public Ads Ads = new();
    public int responseCode;
}

public sealed class Ads
{
    public string? _id;
    public string? type;
    public string? name;
    public string? description;
    public string? assetURL;
}

/// <summary>
/// An advert billboard: a frame whose faces "1" and "2" show the advert "fetchAds" delivers (an image,
/// a 3D model on the frame's anchor, or a video), fetching the next one after 10 s (image), 100 s (3D)
/// or 30 s (first and video). Each cycle schedules exactly one next cycle, for the life of the node.
/// </summary>
public sealed class BillboardController : Component
{
    public const string Operation = "fetchAds";
    public const float FirstSeconds = 30f, ImageSeconds = 10f, ModelSeconds = 100f;

    public sceneObject s = new();
    /// <summary>
    /// Delay before the next fetch, in seconds. Image and 3D adverts overwrite it; a video leaves
    /// it as it stands.
    /// </summary>
    public float updateTime = FirstSeconds;
    public Node? current3DHologram;
    public Vector3 previousScale, previousRot, previousPos;
    /// <summary>
    /// Local pose of the 3D advert under its parent: Load3D chooses it to suit the part it attaches
    /// to, and Update applies it every frame.
    /// </summary>
    public Vector3 pos;
    public Quaternion rot = Quaternion.Identity;

    VideoPlayer? _video;

    /// <summary>The billboards of a built scene start their cycles one after the other, half a second apart.</summary>
    public static IEnumerator StartAll(SceneManagement scene)
    {
        foreach (var billboard in scene.Runtime.FindObjectsOfType<BillboardController>())
        {
            // The wait comes before each start, so the third billboard begins after 1.5 s, and a
            // billboard may be destroyed in the meantime.
            yield return Venue.Engine.Routines.Wait.Seconds(0.5f);
            if (billboard.IsAlive()) billboard.SetAds();
        }
    }

    public void SetAds() => SendServerReactionsAPIReq(s);

    public void SendServerReactionsAPIReq(sceneObject sceneObject) =>
        StartRoutine(ProcessRequestServerReactions(ApiCall.Platform(Operation), new FetchAdsRequest { sceneID = "", objectID = sceneObject._id ?? "" }));

    IEnumerator ProcessRequestServerReactions(string uri, FetchAdsRequest request)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(uri, request, r => reply = r);
        // Whatever the reply, the next fetch follows: one bad reply never stops the billboard.
        try
        {
            // A missing reply, one that does not decode or a code other than 200 leaves the
            // current advert on display.
            if (reply != null && ApiCall.TryDecode<FetchAdsResponse>(reply, Operation, out var ads) && ads.responseCode == 200)
                Show(ads.Ads);
        }
        finally
        {
            // Removing a pending call first keeps a single timer even if a fetch was also started
            // directly. The delay is read after Show, so it already fits the advert just shown.
            CancelInvoke(nameof(SetAds));
            Invoke(nameof(SetAds), updateTime);
        }
    }

    void Show(Ads ad)
    {
        if (ad.type == "image")
        {
            updateTime = ImageSeconds;
            StopVideo();
            try
            {
                foreach (var face in Faces()) face.Enabled = true;
                if (Node.GetComponent<ModelLoader>() is { } loader && ad.assetURL is { Length: > 0 } url)
                    loader.StartRoutine(loader.DownloadImage(url, Node));
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
            {
                DebugController.LogWarning("Billboard " + Node.Name + ": " + e.Message);
            }
        }
        if (ad.type == "3D")
        {
            updateTime = ModelSeconds;
            // Destroying the old holder also stops a download still running for it, since Load3D
            // checks its holder after the wait.
            if (current3DHologram.IsAlive()) Runtime.Destroy(current3DHologram!);
            current3DHologram = new Node("3DAdvert");
            SceneManagement.instance?.externalItem.Add(current3DHologram);
            // A billboard that does not allow 3D content keeps an empty holder and still waits the
            // 3D interval.
            if (s.billboard.contentType._3D) StartRoutine(Load3D(current3DHologram, ad.assetURL ?? ""));
        }
        if (ad.type == "video") PlayVideo(ad.assetURL ?? "");
    }

    IEnumerator Load3D(Node holder, string url)
    {
        var loader = holder.AddComponent<ModelLoader>();
        loader.s = new sceneObject { name = "3DAdvert", type = "object", glbURL = url, isActive = true, isVisible = true, position = new objectXYZ(), size = new objectXYZ { x = 1, y = 1, z = 1 } };
        // The address is resolved by the billboard's own loader, because the one on the holder was
        // only just created; without a loader the address is used unchanged.
        var absolute = Node.GetComponent<ModelLoader>()?.replaceBasePath(url) ?? url;
        yield return loader.DownloadFile(absolute, Vector3.Zero, Vector3.One, "3DAdvert");
        // The download takes time, and a newer 3D advert may have destroyed this holder by now.
        if (!holder.IsAlive() || !(s.type == "marketingbillboard" && s.billboard.contentType._3D)) yield break;
        // The list is fixed before the loop because attaching the holder changes the hierarchy
        // being walked. The billboard node itself and the advert's own nodes are left out.
        var parts = Node.SelfAndDescendants().Skip(1).Where(n => n.ActiveInHierarchy && !n.IsChildOf(holder) && n != holder).ToList();
        if (parts.Count == 0)
        {
            holder.SetParent(Node, keepWorldPose: false);
            (pos, rot) = (Vector3.Zero, Quaternion.Identity);
            yield break;
        }
        // Both "Placeholder" and "2" take the holder, so if a frame has both, the one later in the
        // list decides parent and pose.
        foreach (var part in parts)
        {
            switch (part.Name)
            {
                case "Placeholder":
                    holder.SetParent(part, keepWorldPose: false);
                    (pos, rot) = (Vector3.Zero, Quaternion.Identity);
                    break;
                case "1":
                    if (part.GetComponent<MeshRenderer>() is { } one) one.Enabled = false;
                    break;
                case "2":
                    (previousPos, previousRot, previousScale) = (part.LocalPosition, part.LocalEulerAngles, part.LocalScale);
                    // Reset after the old scale is stored, so that the face's own proportions do
                    // not stretch the model attached below it.
                    part.LocalScale = Vector3.One;
                    if (part.GetComponent<MeshRenderer>() is { } two) two.Enabled = false;
                    holder.SetParent(part, keepWorldPose: false);
                    (pos, rot) = (new Vector3(0, -4.8f, 2.72f), Venue.Engine.Scene.Coordinates.Euler(0, 180, 0));
                    break;
            }
        }
    }

    /// <summary>A video advert plays on both faces, silent and looping, until another advert replaces it.</summary>
    void PlayVideo(string url)
    {
        var absolute = Node.GetComponent<ModelLoader>()?.replaceBasePath(url);
        // Without a ModelLoader on the billboard there is no resolved address, and the video is
        // skipped.
        if (string.IsNullOrEmpty(absolute)) return;
        // The player is created with the first video and reused for later ones.
        _video ??= Node.AddComponent<VideoPlayer>();
        _video.Loop = true;
        _video.Url = absolute;
        _video.Play();
        foreach (var face in Faces())
        {
            face.Enabled = true;
            // An unlit shader shows the frames without scene lighting; if it is not found, the
            // face keeps its shader.
            if (face.Material is { } m) m.Shader = Shader.Find(ModelLoader.UnlitShader) ?? m.Shader;
        }
    }

    void StopVideo()
    {
        if (_video == null) return;
        _video.Stop();
    }

    IEnumerable<MeshRenderer> Faces() =>
        Node.GetComponentsInChildren<MeshRenderer>(includeInactive: false).Where(r => r.Node.Name is "1" or "2");

    protected override void Update()
    {
        // The texture is assigned only when it differs from the one on the face, so an unchanged
        // frame texture costs no write.
        if (_video is { IsPlaying: true, Texture: { } frame })
            foreach (var face in Faces())
                if (face.SharedMaterial is { } m && !ReferenceEquals(m.MainTexture, frame)) m.MainTexture = frame;
        if (!current3DHologram.IsAlive()) return;
        // Climbs from the hologram towards the root and hides only the first mesh it meets, such
        // as the face the model hangs on.
        for (var n = current3DHologram; n != null; n = n.Parent)
            if (n.GetComponent<MeshRenderer>() is { } r) { r.Enabled = false; break; }
        current3DHologram!.LocalPosition = pos;
        current3DHologram.LocalRotation = rot;
        current3DHologram.LocalScale = Vector3.One;
    }

    protected override void OnDestroy()
    {
        // Until Load3D attaches it, the hologram is not a child of the billboard and would outlive
        // it.
        if (current3DHologram.IsAlive()) Runtime.Destroy(current3DHologram!);
    }
}
