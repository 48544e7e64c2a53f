using System.Collections;
using System.Numerics;
using Venue.Client.Commerce;
using Venue.Engine.Physics;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Scenes;

// Product models of the catalogue, built on a table's loader; and the marker of the checkout cart model.
public partial class ModelLoader
{
    /// <summary>Downloads a product model into the model cache (no session token) and, once it is there, builds the product's node.</summary>
    public IEnumerator DownloadProducts(string url, Vector3 position, Vector3 size, string name, Product product)
    {
        this.position = position;
        this.name = name ?? "";
        var rewritten = replaceBasePath(url);
        if (rewritten == null) yield break;
        yield return DownloadGLBFile(rewritten);
        if (!GlbCache.Has(rewritten)) yield break;
        StartRoutine(LoadProduct(GlbCache.PathOf(rewritten), product, size));
    }

    /// <summary>The product's model node: hidden, scaled, clickable, under the table's "Grid" child when it has one.</summary>
    public IEnumerator LoadProduct(string path, Product product, Vector3 size)
    {
        var node = new Node(product.name ?? "") { LocalScale = size };
        var import = node.AddComponent<GltfImport>();
        import.Begin(path);
        Runtime.FindObjectOfType<ProductCatalogueHandler>(includeInactive: true)?.Products.Add(node);
        node.AddComponent<LayoutElement3D>().Size = size;
        var handler = node.AddComponent<ProductProximityControls>();
        handler.ThisProduct = product;
        node.AddComponent<BoxCollider>().Size = Vector3.One;
        var grid = Node.Children.FirstOrDefault(c => c.Name == "Grid");
        if (grid != null) node.SetParent(grid, keepWorldPose: false);
        // A product with no holder yet is still the scene's: it goes when the scene is left.
        else SceneManagement.instance?.externalItem.Add(node);
        node.LocalPosition = Vector3.Zero;
        _ = new Node("LookAtTarget", Node) { LocalPosition = new Vector3(0, 2.5f, 0) };
        model = node;
        // The import runs on the node's own frame callback, so the node stays switched on until it is done.
        while (!import.IsDone) yield return null;
        if (node.IsAlive() && node.Parent?.GetComponent<GridLayout3D>() == null) node.SetActive(false);
        yield return Wait.Seconds(1);
        if (node.IsAlive()) meshesPresent = node.GetComponentsInChildren<Venue.Engine.Rendering.MeshRenderer>(includeInactive: true).ToList();
    }

    /// <summary>The checkout cart is the model whose name says so.</summary>
    void MarkCart()
    {
        if (Node.Name.Contains("Cart", StringComparison.Ordinal) && Node.GetComponent<CartObject>() == null) Node.AddComponent<CartObject>();
    }
}
