using System.Numerics;
using Venue.Client.Widgets;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The document board: five layouts, each a world-space canvas with the page (in a grid whose cell size
/// is the zoom), previous and next, zoom, full screen, reset, upload and close buttons.
/// </summary>
public static class DocumentBoard
{
    public const string Template = "DocumentBoardPrefab";

    public static void Register(Venue.Engine.Loop.Runtime runtime)
    {
        if (!runtime.Templates.Has(Template)) runtime.Templates.Register(Template, Build);
    }

    public const float ProductBoardScale = 185f;

    static Node Build()
    {
        var board = new Node("DocumentBoard");
        var handler = board.AddComponent<DocumentHandler>();
        board.AddComponent<DocumentOnClick>();
        handler.slideShow = Layout(board, "SlideShow", new Vector2(800, 600));
        handler.slideLandscape = Layout(board, "SlideLandscape", new Vector2(960, 540));
        handler.slidePortrait = Layout(board, "SlidePortrait", new Vector2(540, 760));
        // The product details hang these two at a scale of 0.0022 under the product: there they span the
        // 425 by 814 units the variation board's collider is given, about 0.4 by 0.7 m beside a product,
        // standing on the product's place rather than half in its table.
        var product = new Node("ProductBoards", board) { LocalScale = new Vector3(ProductBoardScale), LocalPosition = new Vector3(0, 420, 0) };
        handler.storePdfPanel = Layout(product, "StorePdf", new Vector2(600, 800));
        handler.imageCarosel = Layout(product, "PictureCarosel", new Vector2(800, 600));
        handler.storePdfPanel.SetActive(false);
        handler.imageCarosel.SetActive(false);
        return board;
    }

    static Node Layout(Node board, string name, Vector2 page)
    {
        var layout = new Node(name, board) { LocalScale = SlideshowInternalComponents.BoardParentScale };
        var slides = layout.AddComponent<SlideshowInternalComponents>();
        var canvasNode = new Node("Canvas", layout) { LocalScale = new Vector3(0.01f) };
        // Centred 1.6 m up: a board standing on the floor.
        canvasNode.LocalPosition = Vector3.Zero;
        slides.canvas = canvasNode.AddComponent<Canvas>();
        slides.canvas.RenderMode = RenderMode.WorldSpace;
        canvasNode.AddComponent<Player.GetCameraForWorldspaceCanvas>();
        canvasNode.AddComponent<RectTransform>().SizeDelta = page + new Vector2(40, 140);
        Ui.Panel(Ui.Fill(canvasNode, "Back"), Ui.Shade).RaycastTarget = false;
        var grid = Ui.Rect(canvasNode, "Pages", new Vector2(0.5f, 0.5f), new Vector2(0, 30), page);
        slides.layoutGroup = grid.AddComponent<GridLayoutGroup>();
        slides.layoutGroup.CellSize = page;
        slides.layoutGroup.ChildAlignment = TextAnchor.MiddleCenter;
        var slide = new Node("Slide", grid);
        slide.AddComponent<RectTransform>();
        slides.slide = slide.AddComponent<Image>();
        slides.slide.PreserveAspect = true;
        var bottom = new Vector2(0.5f, 0);
        var size = new Vector2(90, 60);
        slides.leftSwipe = Ui.Button(canvasNode, "Previous", "<", bottom, new Vector2(-330, 45), size);
        slides.rightSwipe = Ui.Button(canvasNode, "Next", ">", bottom, new Vector2(330, 45), size);
        slides.zoomMinus = Ui.Button(canvasNode, "ZoomOut", "-", bottom, new Vector2(-210, 45), size);
        slides.zoomPlus = Ui.Button(canvasNode, "ZoomIn", "+", bottom, new Vector2(-110, 45), size);
        slides.fullscreen = Ui.Button(canvasNode, "FullScreen", "Full", bottom, new Vector2(10, 45), new Vector2(110, 60));
        slides.fullscreenDisable = Ui.Button(canvasNode, "FullScreenOff", "Back", bottom, new Vector2(10, 45), new Vector2(110, 60));
        slides.fullscreenDisable.Node.SetActive(false);
        slides.reset = Ui.Button(canvasNode, "Reset", "Reset", bottom, new Vector2(140, 45), new Vector2(110, 60));
        slides.upload = Ui.Button(canvasNode, "Upload", "Upload", new Vector2(1, 1), new Vector2(-80, -35), new Vector2(130, 50));
        slides.upload.Node.SetActive(false);
        slides.crossButton = Ui.Button(canvasNode, "Close", "X", new Vector2(1, 1), new Vector2(-35, -35), new Vector2(50, 50), Ui.Danger);
        slides.crossButton.Node.SetActive(false);
        return layout;
    }
}
