/*
 * Sets up a scene's shop in two phases of scene loading. While objects spawn, each catalogue table
 * is handed to the ProductCatalogueHandler and each payment widget is built from its template.
 * Once the player is placed, Run shows the search bar, builds the 3D cart and starts the catalogue
 * request. Tables must be registered before Run, which does nothing when it finds none. No state
 * is kept here: it lives in the handler, the scene and the spawn step.
 */
using System.Globalization;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Scene;

namespace Venue.Client.Commerce;

/// <summary>What scene loading does for the shop: catalogue tables, the 3D cart and the search bar, and payment widgets.</summary>
public static class CatalogueSetUp
{
    /// <summary>A spawned object marked as a catalogue table.</summary>
    public static void RegisterTable(Node node, sceneObject o) =>
        (node.Runtime.FindObjectOfType<ProductCatalogueHandler>(includeInactive: true)
            ?? throw new InvalidOperationException("no product catalogue in the client")).RegisterTable(node, o);

    /// <summary>After the player has been placed: the search bar, the 3D cart and the catalogue, in a scene with tables.</summary>
    public static void Run(SceneManagement scene, sceneResponse s)
    {
        var runtime = scene.Runtime;
        var catalogue = runtime.FindObjectOfType<ProductCatalogueHandler>(includeInactive: true);
        if (catalogue == null || catalogue.tables.Count == 0) return;
        var bar = runtime.FindObjectOfType<SearchBarProductCatalog>(includeInactive: true);
        // A setting that is missing or unreadable, such as a size that is no number, ends only the
        // placement: the catch logs it and the catalogue below still starts.
        try
        {
            bar?.Node.SetActive(true);
            var c = s.productCatalogueCheckout;
            // The cart joins the scene's externalItem before its settings are read, so when a size
            // fails to parse it is left at 200, 200, 200 with no model.
            var cart = new Node("Cart") { Position = new System.Numerics.Vector3(200, 200, 200) };
            scene.externalItem.Add(cart);
            var loader = cart.AddComponent<ModelLoader>();
            var size = new System.Numerics.Vector3(Number(c.size.x), Number(c.size.y), Number(c.size.z));
            loader.s = new sceneObject
            {
                glbURL = c.glbURL,
                name = "Cart",
                type = "Object",
                isDraggable = false,
                isActive = true,
                isVisible = true,
                position = new objectXYZ { x = (float)c.position.x, y = (float)c.position.y, z = (float)c.position.z },
                rotate = new objectRotate { x = c.rotate.x, y = c.rotate.y, z = c.rotate.z },
                size = new objectXYZ { x = size.X, y = size.Y, z = size.Z },
            };
            cart.Position = new System.Numerics.Vector3((float)c.position.x, (float)c.position.y, (float)c.position.z);
            cart.LocalScale = size;
            cart.LocalRotation = Coordinates.Euler(c.rotate.x, c.rotate.y, c.rotate.z);
            loader.StartRoutine(loader.DownloadFile(c.glbURL ?? "", System.Numerics.Vector3.One, System.Numerics.Vector3.One, "Cart"));
            if (bar != null)
            {
                var p = s.productCatalogueSearch;
                bar.Node.Position = new System.Numerics.Vector3((float)p.position.x, (float)p.position.y, (float)p.position.z);
                bar.Node.Rotation = Coordinates.Euler(p.rotate.x, p.rotate.y, p.rotate.z);
                bar.Node.LocalScale = new System.Numerics.Vector3(Number(p.size.x), Number(p.size.y), Number(p.size.z));
            }
        }
        catch (Exception e)
        {
            DebugController.LogError("Product Search Postion Exception : " + e.Message);
        }
        var cartSystem = runtime.FindObjectOfType<CartSystem>(includeInactive: true);
        cartSystem?.SetBundleDownloadStart();
        // Requests the whole catalogue, then tries to lay out the tables after 1 s and every 3 s
        // until the products have been dealt.
        catalogue.StartProcessCatalog();
    }

    /// <summary>
    /// The invariant culture reads "1.5" as 1.5 on any machine. Null becomes empty text and throws
    /// FormatException, as does "1,000", because no thousands separator is allowed.
    /// </summary>
    static float Number(string? text) => float.Parse(text ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The spawner's branch for "paymentwidget": the widget template with a fixed amount and the terminals the object offers.</summary>
    public static void PaymentWidget(SpawnStep step)
    {
        var o = step.Object;
        var widget = step.Scene.Runtime.Templates.Instantiate(step.Scene.paymentWidgetPrefab)
            ?? throw new InvalidOperationException("no payment widget template");
        widget.Name = o.name ?? "";
        widget.LocalScale = o.size.ToVector();
        step.Node = widget;
        if (widget.GetComponentInChildren<TotalAmount>(includeInactive: true) is { } amount)
        {
            // Must be off, or the next Update could replace the fixed amount with the cart's
            // total.
            amount.isCart = false;
            amount.SetTotalAmout(TotalAmount.WidgetAmount);
            // PaymentResults takes the widget's name and its reactions from this object.
            amount.s = o;
        }
        // In the second child, child 0 follows crypto and child 1 follows card; a template with
        // fewer children is left as it is.
        if (widget.ChildCount > 1 && widget.GetChild(1) is { ChildCount: > 1 } terminals)
        {
            terminals.GetChild(0).SetActive(o.paymentDetails.crypto);
            terminals.GetChild(1).SetActive(o.paymentDetails.card);
        }
        widget.SetActive(o.isVisible);
    }
}
