using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Net;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Widgets;

/// <summary>
/// One layout of a document board: downloads its pages one after another and shows one at a time,
/// with paging, zoom, full screen and reset; "PDF" session messages turn it or push a page onto it.
/// </summary>
public sealed class SlideshowInternalComponents : Component
{
    public const float ZoomStep = 20f;
    public static readonly Vector3 BoardParentScale = new(0.3676312f, 0.4475202f, 0.7459291f);

    public sceneObject? sceneObject;
    public Image? slide;
    public readonly List<Texture> texture2Ds = new();
    public int currentSlide;
    public bool isNewPDF;
    public Button? leftSwipe, rightSwipe, zoomPlus, zoomMinus, fullscreen, fullscreenDisable, reset, upload, crossButton;
    public GridLayoutGroup? layoutGroup;
    public Canvas? canvas;

    bool _connected, _passThisShowing, _started;
    int _pass;

    /// <summary>Takes the board's object; a visible layout loads it at once (once per showing).</summary>
    public void Hold(sceneObject s)
    {
        sceneObject = s;
        if (Node.ActiveInHierarchy && _started && !_passThisShowing) LocalPass();
    }

    protected override void Start()
    {
        _started = true;
        if (Node.Name != "PictureCarosel" && !_passThisShowing) LocalPass();
    }

    protected override void OnEnable()
    {
        if (_started && sceneObject is { document.images.Count: > 0 } && !_passThisShowing) LocalPass();
    }

    protected override void OnDisable() => _passThisShowing = false;

    void LocalPass()
    {
        _passThisShowing = true;
        StartRoutine(Local(++_pass));
    }

    sceneObject? Board()
    {
        for (var n = Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<DocumentHandler>() is { } handler) return handler.sceneObject;
        return sceneObject;
    }

    IEnumerator Local(int pass)
    {
        texture2Ds.Clear();
        var s = Board();
        Connect();
        if (reset != null) reset.Interactable = false;
        leftSwipe?.Node.SetActive(true);
        rightSwipe?.Node.SetActive(true);
        fullscreen?.Node.SetActive(true);
        var images = s?.document.images.ToList() ?? [];
        if (images.Count == 0) yield break;
        yield return Download(images[0], t => { if (t != null) texture2Ds.Add(t); });
        if (pass != _pass) yield break;
        if (texture2Ds.Count > 0) Show(0);
        else DebugController.LogWarning("Document board: the first page could not be fetched");
        foreach (var url in images.Skip(1))
        {
            yield return Download(url, t => { if (t != null && pass == _pass) texture2Ds.Add(t); });
            if (pass != _pass) yield break;
        }
    }

    void Connect()
    {
        if (_connected) return;
        _connected = true;
        leftSwipe?.OnClick.AddListener(Previous);
        rightSwipe?.OnClick.AddListener(Next);
        crossButton?.OnClick.AddListener(ProductPdfCrossBtn);
        zoomMinus?.OnClick.AddListener(ZoomOut);
        zoomPlus?.OnClick.AddListener(ZoomIn);
        fullscreen?.OnClick.AddListener(FullScreenOn);
        fullscreenDisable?.OnClick.AddListener(FullScreenOff);
        reset?.OnClick.AddListener(ResetBoard);
    }

    static IEnumerator Download(string url, Action<Texture?> done)
    {
        // The shared rule: a base URL without its last slash still joins its paths.
        using var web = WebRequest.GetTexture(Configurations.resolveURL(url) ?? url);
        yield return web.Send();
        if (web.Result == WebResult.Success && web.Texture is { } t)
        {
            t.Name = url;
            done(t);
        }
        else done(null);
    }

    void Show(int index)
    {
        if (index < 0 || index >= texture2Ds.Count) return;
        currentSlide = index;
        if (slide != null) slide.Sprite = new Sprite(texture2Ds[index], name: texture2Ds[index].Name);
    }

    public void Next()
    {
        if (currentSlide + 1 < texture2Ds.Count) Show(currentSlide + 1);
    }

    public void Previous()
    {
        if (currentSlide > 0) Show(currentSlide - 1);
    }

    // The cell never shrinks below nothing: a negative size would mirror the page.
    public void ZoomIn() { if (layoutGroup != null) layoutGroup.CellSize += new Vector2(ZoomStep, ZoomStep); }

    public void ZoomOut() { if (layoutGroup != null) layoutGroup.CellSize = Vector2.Max(Vector2.Zero, layoutGroup.CellSize - new Vector2(ZoomStep, ZoomStep)); }

    public void FullScreenOn()
    {
        fullscreenDisable?.Node.SetActive(true);
        fullscreen?.Node.SetActive(false);
        if (canvas == null) return;
        if (canvas.Node.Parent is { } parent) parent.LocalScale = Vector3.One;
        canvas.Node.LocalScale = new Vector3(0.001f);
        var follow = canvas.Node.GetComponent<LazyFollow>() ?? canvas.Node.AddComponent<LazyFollow>();
        follow.Enabled = true;
    }

    public void FullScreenOff()
    {
        fullscreen?.Node.SetActive(true);
        fullscreenDisable?.Node.SetActive(false);
        if (canvas == null) return;
        if (canvas.Node.GetComponent<LazyFollow>() is { } follow) follow.Enabled = false;
        if (canvas.Node.Parent is { } parent) parent.LocalScale = BoardParentScale;
        canvas.Node.LocalPosition = Vector3.Zero;
        canvas.Node.LocalRotation = Quaternion.Identity;
        canvas.Node.LocalScale = new Vector3(0.01f);
    }

    public void ResetBoard()
    {
        _passThisShowing = true;
        StartRoutine(Local(++_pass));
    }

    /// <summary>
    /// Ends a product's page view: the whole board goes, so the next open builds one with all its layouts
    /// (destroying only this layout left the product holding a board that opened blank), and the product's
    /// PDF button comes back.
    /// </summary>
    public void ProductPdfCrossBtn()
    {
        Node? board = null;
        for (var n = Node.Parent; n != null && board == null; n = n.Parent)
            if (n.GetComponent<DocumentHandler>() != null) board = n;
        Runtime.Destroy(board ?? Node);
        if (Runtime.FindObjectOfType<Commerce.ProductDetails>(includeInactive: true) is { } details)
        {
            details.InstantiatePdfPrefab = false;
            details.SetPdfIcon();
        }
    }

    /// <summary>A page pushed over the session: shown alone until the next page turn.</summary>
    public void OnWebSocketMessageNEW(PDF pdf)
    {
        texture2Ds.Clear();
        isNewPDF = true;
        _pushTurnPending = true;
        _pushedPage = 0;
        var pass = ++_pass;
        leftSwipe?.Node.SetActive(false);
        rightSwipe?.Node.SetActive(false);
        Connect();
        if (reset != null) reset.Interactable = true;
        StartRoutine(Pushed(pdf.image ?? "", pass));
    }

    IEnumerator Pushed(string url, int pass)
    {
        Texture? page = null;
        yield return Download(url, t => page = t);
        if (pass != _pass) yield break;
        if (page == null)
        {
            DebugController.LogWarning("Document board: the pushed page could not be fetched");
            yield break;
        }
        texture2Ds.Add(page);
        Show(_pushedPage < texture2Ds.Count ? _pushedPage : 0);
    }

    // The turn that comes with a push (the same record) names a page of the pushed document; only later turns
    // bring the board's own pages back, else the pushed page would be dropped before it was ever shown.
    bool _pushTurnPending;
    int _pushedPage;

    /// <summary>A page turn over the session; after a pushed page it brings back the board's own pages instead.</summary>
    public void OnWebSocketMessage(int index)
    {
        if (_pushTurnPending)
        {
            _pushTurnPending = false;
            _pushedPage = Math.Max(0, index);
            Show(index);
            return;
        }
        if (isNewPDF)
        {
            ResetBoard();
            isNewPDF = false;
            return;
        }
        Show(index);
    }
}
