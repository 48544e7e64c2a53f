using System.Numerics;
using Venue.Engine.Audio;
using Venue.Engine.Input;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Scenes;

/// <summary>Click sound, cursors, the screen tooltip, sharing screens and the turning of rotating objects.</summary>
public sealed partial class SceneManagement
{
    /// <summary>Degrees a rotating object turns per frame.</summary>
    public const float RotationPerFrame = 0.2f;

    public void PlayClickSound(AudioClip? clip)
    {
        if (GroundAudioSource == null || ObjectClickSound == null) return;
        GroundAudioSource.Clip = clip;
        GroundAudioSource.Stop();
        GroundAudioSource.Play();
    }

    public void PlayClickUI() => PlayClickSound(ObjectClickSound);

    public void StartMusic() => ambientAudioSource?.Play();

    public void SetHandCursor()
    {
        if (handCursor?.Pixels is not { } rgba) return;
        Cursor.SetImage(new CursorImage(handCursor.Width, handCursor.Height, rgba, new Vector2(handCursor.Width / 2, handCursor.Height / 2)));
    }

    public void SetDefaultCursor() => Cursor.SetImage(null);

    /// <summary>The one screen tooltip, under "CommandBar", sized to its text plus 10 pixels.</summary>
    public void ShowTooltip(string text)
    {
        if (!CheckIfObjectToolTipBoxPrefabInstantiated.IsAlive())
        {
            if (objectToolTipBoxPrefab.Length == 0 || !Runtime.Templates.Has(objectToolTipBoxPrefab)) return;
            var tip = Runtime.Templates.Instantiate(objectToolTipBoxPrefab, Node.Position, Node.Rotation, Node);
            if (tip == null) return;
            if (_commandBar != null) tip.SetParent(_commandBar, keepWorldPose: false);
            CheckIfObjectToolTipBoxPrefabInstantiated = tip;
            tooltipRectTransform = tip.GetComponent<RectTransform>();
        }
        var node = CheckIfObjectToolTipBoxPrefabInstantiated!;
        var label = node.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null)
        {
            label.Text = text ?? "";
            if (node.Find("ObjectToolTipBox")?.GetComponent<RectTransform>() is { } box)
                box.SizeDelta = new Vector2(label.PreferredWidth + 10, label.PreferredHeight + 10);
        }
        node.SetActive(true);
    }

    public void HideTooltip() => CheckIfObjectToolTipBoxPrefabInstantiated?.SetActive(false);

    /// <summary>A screen for a peer's shared screen, listed with the scene's nodes.</summary>
    public Node? GetScreenSharingObject()
    {
        if (screenShareObject == null) return null;
        var screen = Runtime.Instantiate(screenShareObject);
        externalItem.Add(screen);
        screen.LocalPosition = new Vector3(0, -5, 5);
        screen.Rotate(new Vector3(0, 180, 0), worldSpace: true);
        return screen;
    }

    /// <summary>A screen for a shared video, named after its id.</summary>
    public Node? GetVideoSharingObject(string uniqueID)
    {
        if (videoShareObject == null) return null;
        var screen = Runtime.Instantiate(videoShareObject);
        screen.Name = uniqueID + "_VS";
        externalItem.Add(screen);
        screen.LocalPosition = new Vector3(0, -5, 5);
        return screen;
    }

    /// <summary>The id of the video object nearest the own avatar, by whole metres; null when there is none.</summary>
    public string? GetClosestVideo()
    {
        var avatar = Session.WSClient.instance?.myAvatar;
        if (!avatar.IsAlive() || sceneObjects == null) return null;
        string? closest = null;
        int best = int.MaxValue;
        foreach (var node in sceneObjects)
        {
            if (!node.IsAlive() || node!.GetComponent<ModelLoader>()?.s is not { type: "video" } o) continue;
            var d = (int)Vector3.Distance(node.Position, avatar!.Position);
            if (d >= best) continue;
            best = d;
            closest = o._id;
            lastvideoURL = o.video.url ?? "";
        }
        return closest;
    }

    public void SetKeyboardInputs(string state) => _ = state == "false" || state == "true";

    public static void CenterChildRect(RectTransform? panel)
    {
        if (panel == null) return;
        panel.Node.LocalPosition = Vector3.Zero;
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>The open panels every object panel shares: web content (or a cube's), the timeline canvas, help.</summary>
    public Node? checkInstantiatedWebContectPrefab, CheckIfTimelineTextPrefab, CheckInstantiatesHelpUI;

    /// <summary>Closes the open timeline canvas and web-content panel.</summary>
    public void CheckIsUIOpen()
    {
        CloseTimelineCanvas();
        if (checkInstantiatedWebContectPrefab.IsAlive()) Runtime.Destroy(checkInstantiatedWebContectPrefab!);
        checkInstantiatedWebContectPrefab = null;
    }

    public void CloseTimelineCanvas()
    {
        if (CheckIfTimelineTextPrefab.IsAlive()) Runtime.Destroy(CheckIfTimelineTextPrefab!);
        CheckIfTimelineTextPrefab = null;
    }

    protected override void Update()
    {
        if (tooltipRectTransform.IsAlive() && CheckIfObjectToolTipBoxPrefabInstantiated.IsAlive())
        {
            // The mouse is in window pixels (y down); the tooltip stands in its canvas's units.
            var mouse = InputState.Current.MousePosition;
            var canvas = tooltipRectTransform!.Node.GetComponentInParent<Canvas>();
            if (canvas != null && System.Numerics.Matrix3x2.Invert(canvas.CanvasToScreen, out var toCanvas))
            {
                var p = Vector2.Transform(mouse, toCanvas);
                tooltipRectTransform.Node.Position = canvas.Node.TransformPoint(new Vector3(p.X, p.Y, 0));
            }
            else tooltipRectTransform.Node.Position = new Vector3(mouse.X, mouse.Y, 0);
        }
    }

    protected override void LateUpdate()
    {
        foreach (var item in rotatingItems)
            if (item.IsAlive()) item.Rotate(Vector3.UnitY, RotationPerFrame, worldSpace: false);
    }
}
