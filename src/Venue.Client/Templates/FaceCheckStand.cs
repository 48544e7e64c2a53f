/*
 * Registers a factory under a fixed template name and builds the stand from primitives, a collider
 * and a world-space canvas. Build hands the screen, the scanner bar and the label to the
 * BiometricController on the root node, so that component can reach them. The scanner and the
 * label's background start hidden. Positions are relative to the root, with the front towards -z.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Animation;
using Venue.Engine.Audio;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The face check stand ("biometricFaceverifyPrefab"): a post with a picture screen, a scanner bar
/// and a verdict label whose background fits its text.
/// </summary>
public static class FaceCheckStand
{
    public const string Template = "biometricFaceverifyPrefab";

    public static void Register(Venue.Engine.Loop.Runtime runtime)
    {
        // Repeated calls do nothing, so a caller may register without asking first.
        if (runtime.Templates.Has(Template)) return;
        runtime.Templates.Register(Template, Build);
    }

    static Node Build()
    {
        var stand = new Node("FaceCheckStand");
        var controller = stand.AddComponent<BiometricController>();
        stand.AddComponent<ModelLoader>();
        stand.AddComponent<AudioSource>().PlayOnAwake = false;
        stand.AddComponent<Animator>();
        stand.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 2f, 0.3f);

        var post = Primitives.Create(PrimitiveType.Cube, stand);
        post.Name = "Post";
        post.LocalPosition = new Vector3(0, 0.7f, 0);
        post.LocalScale = new Vector3(0.25f, 1.4f, 0.2f);

        // Lies in front of the post, whose face is at -0.1 (half its depth of 0.2); the scanner
        // bar at -0.13 is in front of the picture in turn. Surfaces at equal depth would flicker.
        var screen = Primitives.Create(PrimitiveType.Quad, stand);
        screen.Name = "userImage";
        screen.LocalPosition = new Vector3(0, 1.55f, -0.11f);
        screen.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        // Unlit, so the picture keeps its own brightness whatever the lights; the standard shader
        // steps in where the unlit one is not found.
        if (screen.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = new Material(Shader.Find(ModelLoader.UnlitShader) ?? Shader.Standard, "FacePicture");
        controller.userImage = screen;

        var scanner = Primitives.Create(PrimitiveType.Cube, stand);
        scanner.Name = "scannerCube";
        scanner.LocalPosition = new Vector3(0, 1.55f, -0.13f);
        scanner.LocalScale = new Vector3(0.62f, 0.03f, 0.01f);
        scanner.SetActive(false);
        controller.scannerCube = scanner;

        // The scale brings canvas units down to scene size: 400 by 80 becomes 1.6 by 0.32.
        var canvasNode = new Node("VerdictCanvas", stand) { LocalPosition = new Vector3(0, 2f, -0.12f), LocalScale = new Vector3(0.004f, 0.004f, 0.004f) };
        canvasNode.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        canvasNode.AddComponent<Player.GetCameraForWorldspaceCanvas>();
        canvasNode.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 80);
        var row = Ui.Rect(canvasNode, "Row", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        row.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var back = Ui.Rect(row, "Background", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 70));
        Ui.Panel(back, BiometricController.Grey).RaycastTarget = false;
        var inner = back.AddComponent<HorizontalLayoutGroup>();
        (inner.PaddingLeft, inner.PaddingRight, inner.PaddingTop, inner.PaddingBottom) = (16, 16, 8, 8);
        var label = Ui.Text(back, "Text", "", 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60), Color.White);
        // One line only, so the label's wanted width follows its text; the layout groups and the
        // fitter pass that width on to the background, with 16 of padding on each side.
        label.Wrap = false;
        controller.verificationText = label;
        back.SetActive(false);
        return stand;
    }
}
