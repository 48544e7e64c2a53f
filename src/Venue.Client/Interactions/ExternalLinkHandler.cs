/*
 * Decides whether a link opens a prompt or is shown as a picture, and runs the panels for both.
 * The SetCurrentLink methods differ only in the container and arrows they pass to Handle, which
 * fills the prompt for external links and otherwise starts the Picture routine. For a set,
 * currentSlideShowSceneObject must be assigned before the call; the arrow methods then step
 * through imageLinks. currentLink holds the address last handled, which OnContinue opens.
 */
using System.Collections;
using Venue.Client.Scenes;
using Venue.Engine.Host;
using Venue.Engine.Net;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Interactions;

#pragma warning disable IDE1006 // names follow the scene's JSON keys

/// <summary>
/// The scene's link panel: a prompt that asks before an external address is opened, and three picture
/// panels (square, portrait, landscape) that show one picture or page through a set with wrap-around
/// arrows. The component sits on the panel's root, which is shown and hidden as a whole.
/// </summary>
public sealed class ExternalLinkHandler : Component
{
    public const string External = "@com";
    public static readonly string Newline = "\r\n";

    public string currentLink = "";
    public Button? Continue, Cancel, CloseBtn;
    public Label? infoText;
    public Node? LinkPanel, LinkImageContainer, LinkImageContainer_Portrait, LinkImageContainer_Landscape;
    public Node? SquareMultipleArrows, PortraitMultipleArrows, LandscapeMultipleArrows;
    public sceneObject? currentSlideShowSceneObject;
    public List<string> imageLinks = new();
    public int currentImageIndex;
    public Node? tempContainer;
    Routine? _picture;

    protected override void OnEnable()
    {
        // Added on enabling and removed on disabling, since the root is switched on and off with
        // each showing and a press would otherwise run its handler several times.
        Continue?.OnClick.AddListener(OnContinue);
        Cancel?.OnClick.AddListener(OnCancel);
    }

    protected override void OnDisable()
    {
        Continue?.OnClick.RemoveAllListeners();
        Cancel?.OnClick.RemoveAllListeners();
    }

    public static void SetExternalLinks(ExternalLink e, sceneObject s, ExternalLinkHandler? externalLinkHandler)
    {
        e.handler = externalLinkHandler;
        // A missing link becomes empty text, which ExternalLink ignores on a press.
        e.link = s.link ?? "";
    }

    public void SetCurrentLink(string link, bool isMultiple) => Handle(link, isMultiple, LinkImageContainer, SquareMultipleArrows);
    public void SetCurrentLinkPortrait(string link, bool isMultiple) => Handle(link, isMultiple, LinkImageContainer_Portrait, PortraitMultipleArrows);
    public void SetCurrentLinkLandscape(string link, bool isMultiple) => Handle(link, isMultiple, LinkImageContainer_Landscape, LandscapeMultipleArrows);

    void Handle(string link, bool isMultiple, Node? container, Node? arrows)
    {
        try
        {
            currentLink = link ?? "";
            if (IsExternal(currentLink))
            {
                if (infoText != null) infoText.Text = "An external URL is clicked." + Newline + "Do you want to open this url : " + Newline + currentLink;
                Node.SetActive(true);
                LinkPanel?.SetActive(true);
                foreach (var panel in new[] { LinkImageContainer, LinkImageContainer_Portrait, LinkImageContainer_Landscape }) panel?.SetActive(false);
                return;
            }
            LinkPanel?.SetActive(false);
            Node.SetActive(true);
            if (isMultiple && currentSlideShowSceneObject != null)
            {
                // The set is copied, so later changes to the object's list don't shift
                // currentImageIndex.
                imageLinks = currentSlideShowSceneObject.multipleImages.ToList();
                currentImageIndex = 0;
                // Remembered because the arrow buttons pass no container of their own.
                tempContainer = container;
                arrows?.SetActive(true);
                if (imageLinks.Count > 0) ShowImage(imageLinks[0], container);
                return;
            }
            arrows?.SetActive(false);
            ShowImage(currentLink, container);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException)
        {
            Venue.Client.Core.DebugController.LogWarning("ExternalLinkHandler: " + e.Message);
        }
    }

    void ShowImage(string url, Node? container)
    {
        currentLink = url;
        // Only one picture routine may run, or a slow earlier download could replace the picture
        // chosen after it.
        StopRoutine(_picture);
        _picture = StartRoutine(Picture(url, container));
    }

    IEnumerator Picture(string url, Node? container)
    {
        // Pressing an arrow again within this second stops the routine before its request is made,
        // so pictures passed over quickly are not downloaded.
        yield return Wait.Seconds(1f);
        if (!container.IsAlive()) yield break;
        // The picture goes into the Image on the container's first child; without one the
        // container still opens but nothing is drawn.
        var image = container!.ChildCount > 0 ? container.GetChild(0).GetComponent<Image>() : null;
        container.SetActive(true);
        using var web = WebRequest.GetTexture(url);
        yield return web.Send();
        // A failed download leaves the previous sprite in place. The image is checked again
        // because it may have been destroyed during the wait.
        if (web.Result != WebResult.Success || web.Texture == null || !image.IsAlive()) yield break;
        image!.Sprite = new Sprite(web.Texture);
    }

    public void NextImage()
    {
        if (imageLinks.Count == 0) return;
        // Wraps at the end: with 3 pictures, index 2 gives (2 + 1) % 3 = 0.
        currentImageIndex = (currentImageIndex + 1) % imageLinks.Count;
        ShowImage(imageLinks[currentImageIndex], tempContainer);
    }

    public void PreviousImage()
    {
        if (imageLinks.Count == 0) return;
        // The count is added first because % keeps the sign in C#: with 3 pictures, index 0 gives
        // (0 - 1 + 3) % 3 = 2, where -1 % 3 would stay -1.
        currentImageIndex = (currentImageIndex - 1 + imageLinks.Count) % imageLinks.Count;
        ShowImage(imageLinks[currentImageIndex], tempContainer);
    }

    /// <summary>
    /// Compared with the address's path alone, ignoring case, so a path ending in "/a.PNG" counts
    /// as a picture even when a query follows it.
    /// </summary>
    static readonly string[] PictureEndings = [".png", ".jpg", ".jpeg", ".gif", ".bmp", ".webp"];

    /// <summary>
    /// An address to leave for: marked "@com", or a web address that is not a picture file (a page link
    /// would otherwise be downloaded as a picture and show nothing).
    /// </summary>
    public static bool IsExternal(string link) =>
        link.Contains(External, StringComparison.Ordinal)
        || (IsWebAddress(link) && !PictureEndings.Any(e => new Uri(link).AbsolutePath.EndsWith(e, StringComparison.OrdinalIgnoreCase)));

    /// <summary>Only web addresses leave for the browser: scene data may hold any text.</summary>
    public static bool IsWebAddress(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public void OnContinue()
    {
        if (IsWebAddress(currentLink)) HostPage.Current.OpenPage(currentLink);
        else Venue.Client.Core.DebugController.LogWarning("ExternalLinkHandler: not a web address, not opened");
        Node.SetActive(false);
    }

    public void OnCancel() => Node.SetActive(false);

    public void CloseLinkWarningObject()
    {
        // Stopped first, as a routine still in its opening wait would switch its container on
        // again after the panels are hidden.
        StopRoutine(_picture);
        Node.SetActive(false);
        foreach (var n in new[] { LinkImageContainer, LinkImageContainer_Portrait, LinkImageContainer_Landscape, SquareMultipleArrows, PortraitMultipleArrows, LandscapeMultipleArrows })
            n?.SetActive(false);
    }
}
