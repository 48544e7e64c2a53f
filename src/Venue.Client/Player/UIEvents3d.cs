using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>
/// A 3D button: a collider on a model part that shows the hand cursor on hover and, on press, plays
/// the click sound and hands its kind to <see cref="UserInterfaceController.OpenUIElements"/>.
/// </summary>
public sealed class UIEvents3d : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public Buttons3D buttonType;
    /// <summary>The training task kind of a button on a node tagged "VRSelectable".</summary>
    public VR.VRSimulatorTaskButton VRbuttonType;
    /// <summary>The click effect the scene object named at the last click.</summary>
    public string ClickParticleTeamplate = "";
    /// <summary>The ring buttons that show a tooltip on hover.</summary>
    public List<string> ObjectName = ["Bot", "camera001", "full screen002", "Documents001", "Emoji001", "note pin001", "screen share001", "Settings001", "video share001"];

    static readonly Dictionary<string, string> Tooltips = new(StringComparer.Ordinal)
    {
        ["Documents001"] = "Documents",
        ["Settings001"] = "Settings",
        ["Emoji001"] = "Emoji",
        ["full screen002"] = "Full Screen",
        ["video share001"] = "Video Share",
        ["screen share001"] = "Screen Share",
        ["camera001"] = "Camera",
        ["note pin001"] = "Note Pin",
    };

    /// <summary>The tooltip of a node name; empty for every other name.</summary>
    public static string GetObjectName(string name) => Tooltips.TryGetValue(name, out var text) ? text : "";

    protected override void Awake()
    {
        if (GetComponent<Collider>() != null) { GetComponent<BoxCollider>()?.FitToRenderers(); return; }
        // The panel-opening kinds are clickable only where their template gave them a collider.
        if (buttonType is >= Buttons3D.DocVault and <= Buttons3D.ScreenShot or Buttons3D.Emotes) return;
        var mc = Node.AddComponent<MeshCollider>();
        mc.Convex = true;
    }

    // The controller ray reaches the button through one proxy, made once its collider is there.
    protected override void Start()
    {
        if (VR.VRSelectProxy.HasProxy(Node)) return;
        var mesh = GetComponent<MeshCollider>();
        Collider? collider = mesh is { Enabled: true } ? mesh : GetComponent<BoxCollider>();
        VR.VRSelectProxy.Attach(Node, collider, proxy => proxy.uIEvents3D = this);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        InputState.Current.Cursor.Shape = CursorShape.Hand;
        SceneManagement.instance?.SetHandCursor();
        var tip = ObjectName.Contains(Node.Name) ? GetObjectName(Node.Name) : "";
        if (tip.Length > 0) SceneManagement.instance?.ShowTooltip(tip);
    }

    public void OnPointerExit(PointerEventData e)
    {
        InputState.Current.Cursor.Shape = CursorShape.Default;
        SceneManagement.instance?.SetDefaultCursor();
        SceneManagement.instance?.HideTooltip();
    }

    public void OnPointerDown(PointerEventData e)
    {
        // A press on a HUD panel over the button belongs to the panel.
        if (e.IsOverUi) return;
        Click();
    }

    /// <summary>The scene's one click effect, made on the first click that asks for it, moved to where each click lands.</summary>
    void ClickParticle()
    {
        var scene = SceneManagement.instance;
        if (scene == null || Node.Root.GetComponent<ModelLoader>()?.s is not { showParticle: true } record) return;
        var kind = record.particleConfig.type.value ?? "";
        if (kind.Length == 0) return;
        ClickParticleTeamplate = kind;
        if (Camera.Main is not { } cam) return;
        // The pointer counts from the top-left; cameras take screen points from the bottom-left.
        var mouse = InputState.Current.MousePosition;
        if (!Physics.Raycast(cam.ScreenPointToRay(new System.Numerics.Vector2(mouse.X, Screen.Height - mouse.Y)), out var hit)) return;
        if (!scene.ObjClickParticl.IsAlive())
        {
            int index = kind switch { "template1" => 0, "template2" => 1, "template3" => 2, _ => -1 };
            if (index < 0 || index >= scene._3dClickParticl.Length || !Runtime.Templates.Has(scene._3dClickParticl[index])) return;
            scene.ObjClickParticl = Runtime.Templates.Instantiate(scene._3dClickParticl[index], hit.Point, System.Numerics.Quaternion.Identity, null);
            if (scene.ObjClickParticl != null) scene.externalItem.Add(scene.ObjClickParticl);
            return;
        }
        if (scene.ObjClickParticl!.GetComponent<ParticleSystem>() is not { } particles) return;
        scene.ObjClickParticl.Position = hit.Point;
        scene.ObjClickParticl.LocalRotation = Node.Rotation;
        if (!particles.IsPlaying) particles.Play();
    }

    /// <summary>The one click operation every source (pointer, spoken command, controller) calls.</summary>
    public void Click()
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        InputState.Current.Cursor.Shape = CursorShape.Default;
        SceneManagement.instance?.SetDefaultCursor();
        SceneManagement.instance?.HideTooltip();
        ClickParticle();
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        if (Node.Tag == VR.VRPlaneTaskHandler.SelectableTag) UserInterfaceController.instance?.OpenUIVRElements(VRbuttonType, Node);
        else UserInterfaceController.instance?.OpenUIElements(buttonType, Node);
    }
}
