using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Audio;
using Venue.Engine.Scene;

namespace Venue.Client.Commerce;

/// <summary>
/// The scene's product catalogue: asks the server for the scene's products, downloads their models
/// one at a time through the tables' model loaders, and puts each table's selected products onto it.
/// A keyword search shows only the products the reply lists.
/// </summary>
public sealed class ProductCatalogueHandler : Component
{
    public const float GridHeight = 2.5f;
    public const int SearchPageSize = 6;

    public string url = "";
    public CatalogueRequest catalogueRequest = new();
    public CatalogueResponse catalogueResponse = new();
    public int iterator;
    public List<Node> Products = new();
    public AudioClip? warningAudioClip;
    public List<Table> tables = new();
    public List<SelectedProduct> ProductNewData = new();

    // The products have been dealt out to every table (the placement waits for it).
    bool _dealt;
    bool _dealing;

    /// <summary>Registers a catalogue table while the scene spawns it; a capacity that is no integer throws and registers nothing.</summary>
    public void RegisterTable(Node tableObject, sceneObject o)
    {
        HandleButtons()?.CartEnable?.SetActive(true);
        var table = new Table
        {
            tableObject = tableObject,
            capacity = int.Parse(o.capacity ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture),
            playOnClick = o.playOnClick,
            playOnProximity = o.playOnProximity,
        };
        if (o.selectedProducts.Count > 0) table.name = o.selectedProducts[0].name ?? "";
        tables.Add(table);
        if (o.selectedProducts.Count > 0) ProductNewData.Add(new SelectedProduct { name = o.selectedProducts[0].name });
    }

    static Player.HandleButtons? HandleButtons() => Player.HandleButtons.Instance;

    /// <summary>The scene is left: its tables and product nodes go with it, so the next catalogue starts afresh.</summary>
    public void ForgetScene()
    {
        CancelInvoke(nameof(SetLocalGridForTables));
        StopAllRoutines();
        tables.Clear();
        Products.Clear();
        ProductNewData.Clear();
        iterator = 0;
        catalogueResponse = new CatalogueResponse();
        _dealt = _dealing = false;
        // The shop's panels belong to a scene with tables; the cart keeps its entries for the next shop.
        Runtime.FindObjectOfType<SearchBarProductCatalog>(includeInactive: true)?.Node.SetActive(false);
        Runtime.FindObjectOfType<ProductDetails>(includeInactive: true)?.Node.SetActive(false);
        HandleButtons()?.CartEnable?.SetActive(false);
        HandleButtons()?.CartDisable?.SetActive(false);
    }

    public void StartProcessCatalog()
    {
        GetProductsFromCatalogue();
        CancelInvoke(nameof(SetLocalGridForTables));
        InvokeRepeating(nameof(SetLocalGridForTables), 1f, 3f);
    }

    public void GetProductsFromCatalogue()
    {
        url = Configurations.getCatalogueURL();
        catalogueRequest = new CatalogueRequest
        {
            sceneID = WSClient.instance?.sceneID ?? "",
            userID = WSClient.instance?.UserID ?? "",
            keyword = "",
            pageData = new PageData(),
        };
        StartRoutine(ProcessRequest(url, catalogueRequest));
    }

    public void GetProductsFromCatalogue(string searchKeyword)
    {
        url = Configurations.getCatalogueURL();
        catalogueRequest = new CatalogueRequest
        {
            sceneID = WSClient.instance?.sceneID ?? "",
            userID = WSClient.instance?.UserID ?? "",
            keyword = searchKeyword ?? "",
            pageData = new PageData { pageSize = SearchPageSize, currentPageNo = 1 },
        };
        foreach (var p in Products) if (p.IsAlive()) p.SetActive(false);
        StartRoutine(ProcessRequest(url, catalogueRequest));
    }

    /// <summary>The search entry: typed into the search bar or spoken. An empty keyword asks for the whole catalogue again.</summary>
    public void SearchMethod(string word)
    {
        iterator = 0;
        if (string.IsNullOrWhiteSpace(word)) GetProductsFromCatalogue();
        else GetProductsFromCatalogue(word);
    }

    public IEnumerator ProcessRequest(string uri, CatalogueRequest request)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(uri, request, r => reply = r);
        if (reply == null) yield break;
        if (!ApiCall.TryDecode<CatalogueResponse>(reply, "getProductByScene", out var response)) yield break;
        catalogueResponse = response;
        if ((response.messageStatus ?? "").ToLowerInvariant() == "error")
        {
            Runtime.FindObjectOfType<SearchBarProductCatalog>(includeInactive: true)?.SetWarning(warningAudioClip);
            yield break;
        }
        yield return SetProducts();
    }

    /// <summary>
    /// Deals the reply out when nothing has been dealt yet; otherwise shows the placed products the reply
    /// lists (a full catalogue reply lists them all), so a search narrows what the tables show.
    /// </summary>
    public IEnumerator SetProducts()
    {
        if (Products.Count > 0)
        {
            var listed = new HashSet<string>(catalogueResponse.products.Select(p => p._id ?? ""), StringComparer.Ordinal);
            foreach (var node in Products)
            {
                if (!node.IsAlive() || node.GetComponent<ProductProximityControls>() is not { } handler) continue;
                // A product no table selected has no place to be shown at.
                bool placed = node.Parent != null && node.Parent.GetComponent<GridLayout3D>() != null;
                node.SetActive(placed && listed.Contains(handler.ThisProduct._id ?? ""));
            }
            yield break;
        }
        if (_dealing) yield break;
        _dealing = true;
        foreach (var table in tables.ToList())
            if (table.tableObject.IsAlive()) yield return SetProductsOnTables(table.tableObject!, table.capacity);
        _dealing = false;
        _dealt = true;
    }

    public IEnumerator SetProductsOnTables(Node table, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (iterator >= catalogueResponse.products.Count) continue;
            var p = catalogueResponse.products[iterator];
            var loader = table.GetComponent<ModelLoader>();
            if (loader != null)
                yield return loader.DownloadProducts(ProductModelURL(p.model), Vector3.Zero, new Vector3(p.scale.x, p.scale.y, p.scale.z), p.name ?? "", p);
            iterator++;
        }
    }

    /// <summary>The product model's address: the model text goes in as it is (the server reads only a plain file name from it).</summary>
    public static string ProductModelURL(string? model) =>
        Configurations.Join(Configurations.baseURL, "API/VIVADUZIV/getGlb?file=" + (model ?? "") + "&productGlb=true");

    /// <summary>
    /// Once every table has been dealt its products, puts onto each table the products its scene object
    /// selected (every entry, by name) in a new holder "Grid", laid out in a row of its capacity.
    /// </summary>
    public void SetLocalGridForTables()
    {
        if (!_dealt) return;
        foreach (var table in tables)
        {
            if (!table.tableObject.IsAlive()) continue;
            var loader = table.tableObject!.Root.GetComponent<ModelLoader>();
            if (loader?.s is not { } o || o.selectedProducts.Count == 0) continue;
            var names = new HashSet<string>(o.selectedProducts.Select(p => p.name ?? ""), StringComparer.Ordinal);
            var chosen = Products.Where(p => p.IsAlive() && names.Contains(p.Name)).ToList();
            if (chosen.Count == 0) continue;
            var holder = new Node("Grid", table.tableObject) { LocalPosition = new Vector3(0, GridHeight, 0) };
            var grid = holder.AddComponent<GridLayout3D>();
            grid.CellSize = new Vector3(Math.Max(1, table.capacity), 1, 1);
            grid.Spacing = new Vector3(0.3f, 1, 1);
            grid.Center = new Vector3(-0.5f, 0, 0);
            foreach (var product in chosen)
            {
                product.SetParent(holder, keepWorldPose: false);
                product.LocalPosition = Vector3.Zero;
                product.SetActive(true);
            }
            grid.Relayout();
        }
        CancelInvoke(nameof(SetLocalGridForTables));
    }
}
