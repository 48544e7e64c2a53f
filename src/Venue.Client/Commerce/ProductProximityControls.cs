using System.Numerics;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;
using Venue.Engine.UI;

namespace Venue.Client.Commerce;

/// <summary>
/// The click handler of a product model, variation model or variation picture board: opens the
/// details canvas for its product beside the node, keeps the canvas facing the camera, closes it
/// when the camera moves away, and enlarges the node a little while the pointer is over it.
/// </summary>
public class ProductProximityControls : Component, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    public const float CloseDistance = 25f;

    public bool isVariation;
    public float distance;
    public Node? detailsCanvas;
    public WSClient? client;
    public Product _thisProduct = new();
    public VariationList? variationList;
    public bool inCartNow;
    public bool canCloseDetails;
    // Chosen on the canvas while its model was still loading: it stays shown when the model arrives.
    internal bool shownByChoice;

    public Product ThisProduct { get => _thisProduct; set => _thisProduct = value ?? new Product(); }

    protected virtual float CloseRange => CloseDistance;

    protected override void Start()
    {
        detailsCanvas ??= Runtime.FindObjectOfType<ProductDetails>(includeInactive: true)?.Node;
        client = WSClient.instance;
    }

    ProductDetails? Details => detailsCanvas?.GetComponent<ProductDetails>();
    static CartSystem? Cart(Venue.Engine.Loop.Runtime runtime) => runtime.FindObjectOfType<CartSystem>(includeInactive: true);

    public void OnPointerDown(PointerEventData e) => OnMouseDown(e.IsOverUi);
    public void OnPointerEnter(PointerEventData e) => OnMouseOver();
    public void OnPointerExit(PointerEventData e) => OnMouseExit();

    /// <summary>A board with a canvas of its own (a picture board) is placed to its right and never scaled.</summary>
    protected bool HasOwnCanvas => Node.GetComponent<Canvas>() != null || Node.GetComponentInChildren<Canvas>(includeInactive: true) != null;

    public virtual void OnMouseDown(bool overUi = false)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        if (overUi) return;
        var details = Details;
        if (details == null) return;
        if (!isVariation) details.ResetVariations();
        Open(details);
        if (inCartNow && !VariationsAlways)
        {
            details.colorsPanel?.SetActive(false);
            details.customTypesPanel?.SetActive(false);
        }
        else
        {
            details.SetColorVariations();
            details.SetCustomVariations();
        }
        Place(details.Node, PlaceToTheRight);
        canCloseDetails = true;
    }

    /// <summary>Variation handlers of the template kind rebuild the variation panels on every click.</summary>
    protected virtual bool VariationsAlways => false;
    protected virtual bool PlaceToTheRight => HasOwnCanvas;

    /// <summary>Shows the canvas for this node's product without placing it (a variation or the origin was chosen).</summary>
    public virtual void OnMouseDownOverride()
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        if (Details is not { } details) return;
        Open(details);
        canCloseDetails = true;
    }

    /// <summary>Shows the canvas and fills the cart controls and the canvas with this node's product.</summary>
    protected void Open(ProductDetails details)
    {
        details.Node.SetActive(true);
        var cart = Cart(Runtime);
        if (cart != null)
        {
            cart.currentSelectedProduct = ThisProduct;
            cart.current_gameObject = Node.Parent;
            int q = cart.GetProductQuantityInSpecSheet();
            if (q != 0) details.SetQuantityText(q);
            else
            {
                details.plusButton?.SetActive(false);
                details.minusButton?.SetActive(false);
                details.quantityText?.Node.SetActive(false);
                details.addToCartButton?.SetActive(true);
                details.SetQuantityText(0);
                cart.SetQuantityText(0);
            }
        }
        details.product = ThisProduct;
        details.currentSelected = Node.Parent;
        details.SetVideoIcon();
        details.SetPdfIcon();
    }

    /// <summary>Puts the canvas beside the node: half the node's width plus a margin, ahead of it or to its right.</summary>
    protected void Place(Node canvas, bool toTheRight)
    {
        var collider = Node.GetComponentInChildren<Collider>(includeInactive: false);
        float e = collider != null ? collider.Bounds.Extents.X : 0f;
        canvas.Position = toTheRight ? Node.Position + (e + 1.5f) * Node.Right : Node.Position + (e + 0.8f) * Node.Forward;
    }

    public void OnMouseOver()
    {
        if (HasOwnCanvas && !ScalesBoards) return;
        Tween.Scale(Node, _baseScale * 1.1f, 0.1f);
    }

    public void OnMouseExit()
    {
        if (HasOwnCanvas && !ScalesBoards) return;
        Tween.Scale(Node, _baseScale, 0.1f);
    }

    protected virtual bool ScalesBoards => false;

    // The hover scale is relative to the node's own size (a product keeps its catalogue scale).
    Vector3 _baseScale = Vector3.One;
    bool _baseKnown;

    protected override void OnEnable()
    {
        if (!_baseKnown) { _baseScale = Node.LocalScale; _baseKnown = true; }
        if (HeadsetSetUp) StartRoutine(SetChildForVR());
    }

    protected virtual bool HeadsetSetUp => true;

    /// <summary>
    /// Once the model is in: a mesh collider and a select proxy on every mesh below the model's root, so the
    /// controller ray reaches the product wherever it points at it; a picture board gets one on its own collider.
    /// </summary>
    public System.Collections.IEnumerator SetChildForVR()
    {
        var import = GetComponent<GltfImport>();
        while (Node.IsAlive() && (Node.ChildCount == 0 || import is { IsDone: false })) yield return null;
        if (!Node.IsAlive()) yield break;
        if (HasOwnCanvas)
        {
            // World canvases take the ray as a pointer already; the board's own click needs a proxy.
            if (!VR.VRSelectProxy.HasProxy(Node)) VR.VRSelectProxy.Attach(Node, VR.VRSelectProxy.ColliderOf(Node), p => p.productProximityControls = this);
            yield break;
        }
        var target = Node.GetChild(0).GetComponent<MeshRenderer>() == null ? Node.GetChild(0) : Node;
        if (target.ChildCount == 0 && target.GetComponent<MeshRenderer>() == null) yield break;
        // Set up once: enabled again (shown by a search) or copied into the checkout view, it has its proxies.
        if (Node.GetComponentsInChildren<VR.InteractableEventVR>(includeInactive: true).Any(p => p.productProximityControls == this)) yield break;
        // The click box round the model is what a ray meets first: it answers the headset too.
        VR.VRSelectProxy.Attach(Node, VR.VRSelectProxy.ColliderOf(Node), p => p.productProximityControls = this);
        foreach (var part in target.SelfAndDescendants().Where(n => n != Node).ToList())
        {
            if (part.GetComponent<MeshFilter>() == null && part.GetComponent<SkinnedMeshRenderer>() == null) continue;
            var mesh = part.GetComponent<MeshCollider>() ?? part.AddComponent<MeshCollider>();
            VR.VRSelectProxy.Attach(part, mesh, p => p.productProximityControls = this);
        }
    }

    protected virtual Vector3? DistanceFrom => Camera.Main?.Node.Position;

    protected override void Update()
    {
        try
        {
            if (canCloseDetails && DistanceFrom is { } from && detailsCanvas.IsAlive())
            {
                distance = Vector3.Distance(from, Node.Position);
                if (distance > CloseRange)
                {
                    detailsCanvas!.SetActive(false);
                    canCloseDetails = false;
                }
            }
            if (detailsCanvas is { ActiveSelf: true } canvas && Camera.Main is { } cam)
                FaceCamera(canvas, cam.Node.Position);
        }
        catch (Exception) { }
    }

    /// <summary>A world canvas is read from its front: it turns its face to the camera.</summary>
    static void FaceCamera(Node canvas, Vector3 camera)
    {
        var away = canvas.Position - camera;
        if (away.LengthSquared() < 1e-6f) return;
        canvas.Rotation = Coordinates.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
    }

    /// <summary>The product on this node in the cart: steps its quantity.</summary>
    public void SetItemQuantity(int Quantity) => Cart(Runtime)?.UpdateInCart(ThisProduct, Quantity);
}

/// <summary>The same handler for nodes set up by templates: distance from the own avatar, always rebuilt variations, always placed ahead.</summary>
public sealed class ProductProximityControlsVariations : ProductProximityControls
{
    public const float AvatarCloseDistance = 10f;

    protected override bool HeadsetSetUp => false;
    protected override float CloseRange => AvatarCloseDistance;
    protected override bool VariationsAlways => true;
    protected override bool PlaceToTheRight => false;
    protected override bool ScalesBoards => true;
    protected override Vector3? DistanceFrom => (client ?? WSClient.instance)?.myAvatar is { } own && own.IsAlive() ? own.Position : null;

    public override void OnMouseDownOverride()
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        if (detailsCanvas?.GetComponent<ProductDetails>() is not { } details) return;
        Open(details);
        Place(details.Node, toTheRight: false);
        canCloseDetails = true;
    }
}

/// <summary>A picture board's toggle between its grid view and its image carousel.</summary>
public sealed class VariationImageOnClick : Component, IPointerDownHandler
{
    public Node? gridObject;
    public Node? imageCarosel;
    public bool isOpen;

    public void OnPointerDown(PointerEventData e) => OnMouseDown();

    public void OnMouseDown()
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        isOpen = !isOpen;
        var material = Node.GetComponent<Renderer>()?.Material;
        if (isOpen)
        {
            gridObject?.SetActive(true);
            imageCarosel?.SetActive(false);
            material?.SetColor("_BaseColor", new Color(1, 1, 1, 1));
        }
        else
        {
            gridObject?.SetActive(false);
            imageCarosel?.SetActive(true);
            material?.SetColor("_BaseColor", new Color(0, 0, 0, 1));
        }
    }
}
