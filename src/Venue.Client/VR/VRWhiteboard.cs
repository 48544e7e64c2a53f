using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.VR;

/// <summary>
/// A "whiteboard" scene object: finds the board surface, the marker with its tip and cap and the colour
/// plate in its model as they appear, gives the board a blank drawable texture, makes the tip a
/// <see cref="WhiteboardMarker"/> and the plate's swatches and reset button 3D buttons.
/// </summary>
public sealed class VRWhiteboard : Component, IVRWhiteboard
{
    public const string BoardTag = "Whiteboard";
    public const float FirstSearch = 2f, SearchEvery = 4f;

    public Texture? texture;
    public Vector2 textureSize = new(946, 450);
    public string targetObjectName = "Backboard_Material.002_0.001";
    public string targetMarker = "MARKER";
    public string _targetMarkerCap = "Cap";
    public string targetMarkerNip = "Nip";
    public string colorPlate = "Color Plate";
    public Node? foundObject, foundMarker, foundMarkerNip, foundMarkerCap, foundColorPlate;
    public bool isFoundBoard, isFoundMarker, isFoundMarkerNip, isFoundMarkerCap, isfoundColorPlate;
    public WhiteboardMarker? marker;
    public Mesh? meshFilter;
    public bool isFliped;

    static readonly string[] Swatches = ["Black", "Blue", "Green", "Red"];

    public const string SurfaceName = "Backboard_Material.002_0";

    /// <summary>The spawn branch of "whiteboard": the tail loads the board's drawing model on the node.</summary>
    public static void Spawn(SpawnStep step)
    {
        step.NewNode().AddComponent<VRWhiteboard>();
        if (WSClient.instance is { } hub) hub.whiteBoardObjName = SurfaceName;
    }

    protected override void Start() => StartRoutine(Discover());

    bool AllFound => isFoundBoard && isFoundMarker && isFoundMarkerNip && isFoundMarkerCap && isfoundColorPlate;

    IEnumerator Discover()
    {
        yield return Wait.Seconds(FirstSearch);
        while (!AllFound)
        {
            FindOnce();
            if (AllFound) yield break;
            yield return Wait.Seconds(SearchEvery);
        }
    }

    /// <summary>One pass of the search: each part not found yet, in order; a part found is set up at once.</summary>
    public void FindOnce()
    {
        Try(targetObjectName, () => { if (foundObject == null && (foundObject = Node.FindInDescendants(targetObjectName)) != null) CreateWhiteBoard(); });
        Try(targetMarker, () => { if (foundMarker == null && (foundMarker = Node.FindInDescendants(targetMarker)) != null) isFoundMarker = true; });
        Try(targetMarkerNip, () => { if (foundMarkerNip == null && (foundMarkerNip = Node.FindInDescendants(targetMarkerNip)) != null) SetUpMarker(); });
        Try(colorPlate, () => { if (foundColorPlate == null && (foundColorPlate = Node.FindInDescendants(colorPlate)) != null) SetUpPlate(); });
        Try(_targetMarkerCap, () =>
        {
            if (foundMarkerCap != null || (foundMarkerCap = Node.FindInDescendants(_targetMarkerCap)) == null) return;
            foundMarkerCap.SetActive(false);
            isFoundMarkerCap = true;
        });
    }

    static void Try(string name, System.Action step)
    {
        try { step(); }
        catch (Exception e) { DebugController.LogError("Error finding or setting up the object '" + name + "': " + e.Message); }
    }

    /// <summary>(Re)creates the blank board texture; also clears the board.</summary>
    public void CreateWhiteBoard()
    {
        marker?.ForgetStroke();
        WSClient.instance?.positions.Clear();
        if (foundObject == null) throw new InvalidOperationException("No board found to create a whiteboard.");
        foundObject.Tag = BoardTag;
        var renderer = foundObject.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException("Renderer component missing on the board object.");
        var material = new Material(WSClient.instance?.whiteBoardMaterial ?? new Material(Shader.Unlit, "Whiteboard"));
        renderer.SharedMaterial = material;
        var previous = texture;
        texture = new Texture((int)textureSize.X, (int)textureSize.Y, "Whiteboard") { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        texture.Fill(Color.White);
        texture.Apply();
        material.MainTexture = texture;
        material.Color = Color.White;
        previous?.Destroy();
        meshFilter = foundObject.GetComponent<MeshFilter>()?.SharedMesh;
        foundObject.LocalRotation = Coordinates.Euler(-90, 0, 0);
        if (!isFliped) FlipTexture(texture, true);
        isFoundBoard = true;
    }

    /// <summary>Mirrors the board mesh's texture coordinates (u when <paramref name="flipHorizontally"/>, else v) on a copy of the mesh.</summary>
    public void FlipTexture(Texture? texture, bool flipHorizontally)
    {
        var filter = foundObject?.GetComponent<MeshFilter>();
        if (texture == null || filter?.SharedMesh?.UV is not { } uv) return;
        // The model's mesh is shared with every copy of the model: the board gets its own.
        var mesh = filter.SharedMesh.Copy(filter.SharedMesh.Name + " board");
        var flipped = new Vector2[uv.Length];
        for (int i = 0; i < uv.Length; i++) flipped[i] = flipHorizontally ? new Vector2(1 - uv[i].X, uv[i].Y) : new Vector2(uv[i].X, 1 - uv[i].Y);
        mesh.UV = flipped;
        filter.SharedMesh = mesh;
        meshFilter = mesh;
        isFliped = true;
    }

    void SetUpMarker()
    {
        var body = foundMarker;
        var permissions = SceneManagement.instance?.sceneResponse.permissions.buttons.whiteBoard;
        if (permissions is { allowed: false })
        {
            if (body?.GetComponent<MeshRenderer>() is { } bodyLook) bodyLook.Enabled = false;
            if (foundMarkerNip?.GetComponent<MeshRenderer>() is { } tipLook) tipLook.Enabled = false;
        }
        if (body == null) throw new InvalidOperationException("Marker not found.");
        if (body.GetComponent<Rigidbody>() == null)
        {
            var rb = body.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.Mass = 0.05f;
            rb.Drag = 0;
            rb.AngularDrag = 0;
            rb.UseGravity = false;
        }
        if (body.GetComponent<BoxCollider>() == null)
        {
            // Fitted to the marker: the original's fixed size (1.58 x 10.2 x 1.58) was in its model's units.
            body.AddComponent<BoxCollider>().FitToRenderers();
        }
        if (body.GetComponent<WhiteboardMarker>() != null)
        {
            body.SetActive(false);
            return;
        }
        var tip = foundMarkerNip!;
        var made = tip.AddComponent<WhiteboardMarker>();
        made._tip = tip;
        made._whiteboard = this;
        marker = made;
        isFoundMarkerNip = true;
    }

    void SetUpPlate()
    {
        var plate = foundColorPlate!;
        plate.SetParent(null, keepWorldPose: true);
        SceneManagement.instance?.externalItem.Add(plate);
        if (WhiteboardMarker.instace != null)
            foreach (var child in plate.Children.ToArray())
            {
                Buttons3D? kind = Swatches.Contains(child.Name) ? Buttons3D.whiteboardMarker : child.Name == "resetbutton" ? Buttons3D.whiteboardMarkerResetButton : null;
                if (kind is not { } k) continue;
                foreach (var existing in child.GetComponents<Collider>()) existing.Enabled = false;
                var box = child.AddComponent<BoxCollider>();
                box.Center = Vector3.Zero;
                box.Size = new Vector3(2f, 1.6f, 2.5f);
                child.AddComponent<UIEvents3d>().buttonType = k;
            }
        isfoundColorPlate = true;
    }
}
