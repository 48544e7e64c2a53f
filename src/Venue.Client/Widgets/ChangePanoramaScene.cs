/*
 * Sets up a scene icon that opens a 360 video. Load360VideoIconGLB stores the video address and
 * mute flag, then starts Load, which fetches the icon model into the node and makes it pressable
 * once it has a child. ClickOnPlaytBtn later hands the stored values to the panorama controller.
 */
using System.Collections;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Engine.Physics;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>A "3dvideo" object: an icon model whose press takes the visitor into its 360 video.</summary>
public sealed class ChangePanoramaScene : Component
{
    public string videoURL = "";
    public bool isMute;
    public Node? GlbArrowObj;

    public void Load360VideoIconGLB(string? url, sceneObject s, Node node, string? video, bool mute)
    {
        (videoURL, isMute) = (video ?? "", mute);
        try { StartRoutine(Load(url ?? "", s, node)); }
        catch (Exception e) { DebugController.LogWarning("Load360VideoIconGLB: " + e.Message); }
    }

    IEnumerator Load(string url, sceneObject s, Node node)
    {
        yield return Wait.Seconds(1);
        if (!node.IsAlive()) yield break;
        var loader = node.GetComponent<ModelLoader>() ?? node.AddComponent<ModelLoader>();
        loader.s = s;
        loader.downloadFile = loader.StartRoutine(loader.DownloadFile(url, s.position.ToVector(), s.size.ToVector(), s.name ?? ""));
        // A destroyed loader also ends this wait, since its _loaded flag might never turn true.
        yield return Wait.Until(() => !loader.IsAlive() || loader._loaded);
        yield return Wait.Until(() => !node.IsAlive() || node.ChildCount > 0);
        if (!node.IsAlive()) yield break;
        // The unit box replaces the mesh as the collider, so presses land on a simple volume
        // around the node's origin.
        if (node.GetComponent<MeshCollider>() is { } mesh) mesh.Enabled = false;
        if (node.GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = true;
            box.Size = System.Numerics.Vector3.One;
        }
        (node.GetComponent<UIEvents3d>() ?? node.AddComponent<UIEvents3d>()).buttonType = Buttons3D.PanoramaVideoPlayerBtn;
        // An icon without an "Arrow" under its first child still works; it only adds nothing to
        // rotatingItems.
        if (node.ChildCount > 0 && node.GetChild(0).Find("Arrow") is { } arrow)
        {
            GlbArrowObj = arrow;
            SceneManagement.instance?.rotatingItems.Add(arrow);
        }
    }

    public void ClickOnPlaytBtn()
    {
        // An empty address leaves the press without effect; an address that resolves to null is
        // passed on as stored.
        if (string.IsNullOrEmpty(videoURL)) return;
        PanoramaVideoController.instance?.StartVideoEnvironment(Configurations.resolveURL(videoURL) ?? videoURL, isMute);
    }
}
