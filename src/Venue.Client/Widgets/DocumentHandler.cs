/*
 * Picks which layout node of a document board is visible from the record's orientation text, then
 * hands the record to that layout's slideshow component. SetSlideShow does the choosing, while
 * Only and Show switch the nodes; sceneObject and the layout nodes must be set before it is
 * called.
 */
using Venue.Client.Scenes;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>A document board: shows the layout its object's <c>document.orientation</c> names.</summary>
public sealed class DocumentHandler : Component
{
    public sceneObject sceneObject = new();
    public Node? slideShow, slideLandscape, slidePortrait, storePdfPanel, imageCarosel;

    public void SetSlideShow()
    {
        var document = sceneObject.document;
        if (document == null) return;
        var hasImages = document.images.Count > 0;
        Node? shown;
        switch (document.orientation ?? "")
        {
            // A null orientation counts as empty and gets the plain slideshow.
            case "": shown = Only(slideShow); break;
            case "l": shown = Only(slideLandscape); break;
            case "p": shown = Only(slidePortrait); break;
            case "storePdf":
                shown = storePdfPanel;
                // Passing null hides all four nodes in Only's list, so without images the panel
                // stays hidden.
                Only(null);
                if (hasImages) Show(storePdfPanel, crossButton: true);
                break;
            case "PictureCarosel":
                shown = imageCarosel;
                Only(null);
                // Only does not touch the carousel, so this case hides it itself before deciding
                // whether to show it.
                imageCarosel?.SetActive(false);
                if (hasImages) Show(imageCarosel, crossButton: true);
                break;
            // An unknown orientation leaves every node's visibility as it was.
            default: return;
        }
        if (hasImages && shown?.GetComponent<SlideshowInternalComponents>() is { } slides) slides.Hold(sceneObject);
    }

    // Shows one of the three board layouts and hides the others and the product panel.
    Node? Only(Node? layout)
    {
        foreach (var n in new[] { slideShow, slideLandscape, slidePortrait, storePdfPanel })
            n?.SetActive(ReferenceEquals(n, layout));
        return layout;
    }

    static void Show(Node? layout, bool crossButton)
    {
        if (layout == null) return;
        layout.SetActive(true);
        layout.GetComponent<SlideshowInternalComponents>()?.crossButton?.Node.SetActive(crossButton);
    }
}
