/*
 * Lists the user's documents as buttons and pages through the one that is pressed. EnableVault
 * starts FetchDocuments, which posts the user id and builds a button for each document returned. A
 * press runs Choose, which sets _shown and iterator, the state that NextPage, PreviousPage and
 * ShowPage work from. Page images are loaded by a DownloadImage component on the same node, which
 * EnableVault adds when it is absent. VaultPageArea switches canScroll, which lets Update turn
 * wheel movement into a new cell size.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Session;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Services;

/// <summary>
/// The personal document vault: opening it lists the visitor's own documents (the server decides whose);
/// a document shows its pages one at a time with a counter, next and previous, and wheel zoom; share
/// sends the chosen document's id to the attending agent.
/// </summary>
public sealed class DocumentVaultHandler : Component
{
    public const string Operation = "getUserDocument";
    public static readonly Vector2 defaultCellSize = new(880, 470);

    public bool isMobile;
    public Node? personalVault, header, footer;
    public Label? heading, pageNoTxt;
    public Node? scrollViewContent;
    public string documentPrefab = "";
    public readonly List<Node> documentBtnList = new();
    public Image? docPlaceholderImage;
    public Sprite? loadingSprite;
    public GridLayoutGroup? vaultImageGrid;
    public Node? vaultScrollView;
    public Button? nextButton, prevButton;
    /// <summary>
    /// Zero-based index into the shown document's pageData; Choose sets it back to 0.
    /// </summary>
    public int iterator;
    public string docType = "";
    /// <summary>
    /// The look of an unpressed button, taken while the list is built and given back by Choose to
    /// the buttons not pressed.
    /// </summary>
    public Color baseColorImage, baseColorText;
    public bool canScroll;
    public VaultRequest? vaultRequest;
    public VaultResponse? vaultResponse;
    public WSClient? wsClient;
    /// <summary>
    /// Null until a document is chosen and again after the vault is closed; the paging methods do
    /// nothing then.
    /// </summary>
    UserDocumentData? _shown;

    WSClient? Hub => wsClient ?? WSClient.instance;

    public void EnableVault(bool isOpen)
    {
        if (isOpen) StartRoutine(FetchDocuments());
        personalVault?.SetActive(isOpen);
        if (Node.GetComponent<GeneralMethods.DownloadImage>() == null) Node.AddComponent<GeneralMethods.DownloadImage>();
    }

    /// <summary>
    /// The clearing of the page view runs only for false, and the visibility of the parts follows
    /// the argument. The document buttons are destroyed in either case.
    /// </summary>
    public void DisableVault(bool isOpen)
    {
        if (!isOpen)
        {
            // A page still on its way would land on the cleared view.
            Node.GetComponent<GeneralMethods.DownloadImage>()?.StopAllRoutines();
            if (docPlaceholderImage != null) docPlaceholderImage.Sprite = null;
            // The first two children are kept. Counting down from the end means a removal cannot
            // shift a child that is still to be visited.
            if (scrollViewContent != null)
                for (int i = scrollViewContent.ChildCount - 1; i >= 2; i--) Runtime.Destroy(scrollViewContent.GetChild(i));
            _shown = null;
        }
        personalVault?.SetActive(isOpen);
        footer?.SetActive(isOpen);
        header?.SetActive(isOpen);
        docPlaceholderImage?.Node.SetActive(isOpen);
        DestroyButtons();
    }

    void DestroyButtons()
    {
        // Buttons live under scrollViewContent, so the loop in DisableVault may already have
        // destroyed some of them.
        foreach (var b in documentBtnList) if (b.IsAlive()) Runtime.Destroy(b);
        documentBtnList.Clear();
    }

    IEnumerator FetchDocuments()
    {
        DestroyButtons();
        vaultRequest = new VaultRequest { userId = Hub?.UserID ?? "" };
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(Operation), vaultRequest, r => reply = r);
        // A failed or unreadable reply leaves vaultResponse untouched, so the list last received
        // is built again; if there is none yet, the routine ends below.
        if (reply != null && reply.httpStatus < 400 && ApiCall.TryDecode<VaultResponse>(reply, Operation, out var read)) vaultResponse = read;
        if (vaultResponse == null || scrollViewContent == null || !Node.IsAlive()) yield break;
        // Cleared a second time because another opening may have built its buttons while this
        // request was waiting, and the documents would then be listed twice.
        DestroyButtons();
        foreach (var doc in vaultResponse.userDocumentData)
        {
            if (Runtime.Templates.Instantiate(documentPrefab, scrollViewContent) is not { } button) continue;
            // A document names itself by its first name entry; one without a name shows an empty label.
            var name = doc.documentId.FirstOrDefault()?.documentName ?? "";
            button.Name = name;
            var label = button.GetComponentInChildren<Label>(includeInactive: true);
            if (label != null) label.Text = name;
            var image = button.GetComponent<Image>();
            // Read before any press can highlight this button, so it is the template's own colour.
            baseColorImage = image?.Color ?? Color.White;
            baseColorText = label?.Color ?? Color.Black;
            var chosen = doc;
            button.GetComponent<Button>()?.OnClick.AddListener(() => Choose(chosen, button));
            button.SetActive(true);
            documentBtnList.Add(button);
            button.LocalScale = Vector3.One;
        }
    }

    void Choose(UserDocumentData doc, Node pressed)
    {
        // Despite its name this holds the document's id, which OnClickShare sends.
        docType = doc._id ?? "";
        foreach (var b in documentBtnList)
        {
            // Compared by node, not by name, since two documents may share a name.
            bool chosen = ReferenceEquals(b, pressed);
            if (b.GetComponent<Image>() is { } image) image.Color = chosen ? Color.White : baseColorImage;
            if (b.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Color = chosen ? Color.Black : baseColorText;
        }
        // Handlers from the document chosen before must go first; otherwise they would pile up and
        // one press would move two pages.
        nextButton?.OnClick.RemoveAllListeners();
        prevButton?.OnClick.RemoveAllListeners();
        header?.SetActive(true);
        footer?.SetActive(true);
        if (heading != null) heading.Text = pressed.GetComponentInChildren<Label>(includeInactive: true)?.Text ?? "";
        iterator = 0;
        _shown = doc;
        // A document without pages hides the image, blanks the counter and leaves both paging
        // buttons without a handler.
        if (doc.pageData.Count == 0)
        {
            docPlaceholderImage?.Node.SetActive(false);
            if (pageNoTxt != null) pageNoTxt.Text = "";
            return;
        }
        docPlaceholderImage?.Node.SetActive(true);
        // Zoom starts afresh with each chosen document, but ShowPage leaves it alone, so it
        // carries over from page to page.
        if (vaultImageGrid != null) vaultImageGrid.CellSize = defaultCellSize;
        ShowPage();
        if (doc.pageData.Count > 1)
        {
            nextButton?.OnClick.AddListener(NextPage);
            prevButton?.OnClick.AddListener(PreviousPage);
        }
    }

    public void NextPage()
    {
        if (_shown == null) return;
        // Stops at the last page instead of wrapping: with 3 pages and iterator at 2, the smaller
        // of 3 and 2 keeps it at 2.
        iterator = Math.Min(iterator + 1, _shown.pageData.Count - 1);
        ShowPage();
    }

    public void PreviousPage()
    {
        if (_shown == null) return;
        // Stops at the first page; going back from 0 stays at 0.
        iterator = Math.Max(iterator - 1, 0);
        ShowPage();
    }

    void ShowPage()
    {
        if (_shown == null || iterator >= _shown.pageData.Count) return;
        var page = _shown.pageData[iterator];
        // The number shown is the page's own pageNo text, not iterator + 1: a pageNo of "2" among
        // 5 pages reads "2/5", and a missing one reads "/5".
        if (pageNoTxt != null) pageNoTxt.Text = (page.pageNo ?? "") + "/" + _shown.pageData.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Every page resolves its address the same way, not only the first.
        if (docPlaceholderImage != null && Configurations.resolveURL(page.uri) is { Length: > 0 } url)
            Node.GetComponent<GeneralMethods.DownloadImage>()?.DownloadImageFromUrl(url, docPlaceholderImage, loadingSprite);
    }

    /// <summary>The chosen document goes to the attending agent.</summary>
    public void OnClickShare() => (Hub ?? Runtime.FindObjectOfType<WSClient>(includeInactive: true))?.SendDocShareMessage(docType);

    protected override void Update()
    {
        if (!canScroll || vaultImageGrid == null) return;
        float wheel = InputState.Current.ScrollDelta.Y;
        if (wheel == 0) return;
        // Zoomed between a quarter and four times the page's own size.
        var size = vaultImageGrid.CellSize + new Vector2(10 * wheel);
        // Both sides grow by 10 per unit of wheel, so 880 by 470 becomes 890 by 480 at a wheel of
        // 1. Each side is limited separately, between 220 by 117.5 and 3520 by 1880.
        vaultImageGrid.CellSize = Vector2.Clamp(size, defaultCellSize / 4, defaultCellSize * 4);
    }

}

/// <summary>The vault's page view: wheel zoom works while the pointer is over it.</summary>
public sealed class VaultPageArea : Component, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Has to be set for the page area to have an effect; both handlers do nothing while it is
    /// null.
    /// </summary>
    public DocumentVaultHandler? vault;

    public void OnPointerEnter(PointerEventData e)
    {
        if (vault != null) vault.canScroll = true;
    }

    /// <summary>
    /// Switched off on leaving, so that wheel movement elsewhere does not zoom the page.
    /// </summary>
    public void OnPointerExit(PointerEventData e)
    {
        if (vault != null) vault.canScroll = false;
    }
}

public sealed class VaultRequest
{
    public string userId = "";
}

/// <summary>
/// The decoded reply; FetchDocuments builds the buttons from userDocumentData alone.
/// </summary>
public sealed class VaultResponse
{
    public string? messageStatus, responseDescription;
    public DateTime timestamp;
    public List<UserDocumentData> userDocumentData = new();
    public string? responseCode;
}

/// <summary>
/// Only the first entry of documentId supplies the button's caption, and the order of pageData is
/// the order in which pages are turned.
/// </summary>
public sealed class UserDocumentData
{
    public string? _id, userid, __v;
    public DateTime createdAt;
    public List<DocumentID> documentId = new();
    public List<Pages> pageData = new();
}

public sealed class DocumentID
{
    public string? _id, documentName;
}

/// <summary>
/// pageNo is text for the counter only; a page's place comes from its position in the list. The uri
/// goes through Configurations.resolveURL before it is loaded.
/// </summary>
public sealed class Pages
{
    public string? uri, pageNo;
}
