/*
 * Builds the vault's node tree in code and hands its parts to a DocumentVaultHandler, which runs
 * the vault afterwards. AddTo first makes sure the document button template is registered, then
 * creates list, header, page view and footer, storing each part the handler needs in one of its
 * fields. It ends by linking the HUD's two vault buttons and returning the handler. BuildButton
 * only serves the template store, which calls it to make a document button.
 */
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Services;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The personal vault on the HUD: the document list on the left (its first two children are the panel's
/// own), the header with the document's name, the page view with its page picture in a grid cell, and
/// the footer with previous, the page counter, next and share. The HUD's vault buttons open and close it.
/// </summary>
public static class VaultPanel
{
    public const string DocumentButton = "VaultDocumentButton";

    /// <summary>
    /// Call it once per HUD: each call builds another vault and adds another pair of listeners to
    /// the HUD's buttons.
    /// </summary>
    public static DocumentVaultHandler AddTo(Node hudRoot, HandleButtons hud, Runtime runtime)
    {
        // Templates belong to the runtime, not to this panel, so a name that is already registered
        // is left as it is.
        if (!runtime.Templates.Has(DocumentButton)) runtime.Templates.Register(DocumentButton, BuildButton);
        var holder = Ui.Fill(hudRoot, "DocumentVault");
        var vault = holder.AddComponent<DocumentVaultHandler>();
        vault.documentPrefab = DocumentButton;
        var panel = Ui.Rect(holder, "PersonalVault", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(1220, 600));
        Ui.Panel(panel, Ui.Shade);
        vault.personalVault = panel;

        var list = Ui.Rect(panel, "Documents", new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(270, 560));
        var column = list.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 10;
        // The column only places its children and leaves their sizes alone, so the title stays 260
        // by 50 and a document button 250 by 60.
        column.ChildControlWidth = column.ChildControlHeight = false;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        Ui.Text(list, "Title", "My documents", 28, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(260, 50), Ui.Paper);
        // An empty row that widens the space under the title. From the title's top, the first
        // document button starts at 50 + 10 + 6 + 10 = 76.
        Ui.Rect(list, "Gap", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(260, 6));
        vault.scrollViewContent = list;

        vault.header = Ui.Rect(panel, "Header", new Vector2(0.5f, 1f), new Vector2(140, -35), new Vector2(900, 50));
        vault.heading = Ui.Text(vault.header, "Heading", "", 30, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 50), Ui.Paper);
        vault.header.SetActive(false);

        var view = Ui.Rect(panel, "VaultScrollView", new Vector2(0.5f, 0.5f), new Vector2(140, 0), new Vector2(900, 470));
        Ui.Panel(view, new Color(0.2f, 0.22f, 0.26f, 1f));
        view.AddComponent<VaultPageArea>().vault = vault;
        vault.vaultScrollView = view;
        var grid = Ui.Fill(view, "Grid");
        vault.vaultImageGrid = grid.AddComponent<GridLayoutGroup>();
        vault.vaultImageGrid.CellSize = DocumentVaultHandler.defaultCellSize;
        vault.vaultImageGrid.ChildAlignment = Venue.Engine.UI.TextAnchor.MiddleCenter;
        // Cell and page take their size from the same constant, so the page picture fits its grid
        // cell.
        var page = Ui.Rect(grid, "Page", new Vector2(0.5f, 0.5f), Vector2.Zero, DocumentVaultHandler.defaultCellSize);
        vault.docPlaceholderImage = Ui.Panel(page, Color.White);
        // Keeps the page's proportions, so a tall page is not stretched to the shape of the cell.
        vault.docPlaceholderImage.PreserveAspect = true;
        page.SetActive(false);

        vault.footer = Ui.Rect(panel, "Footer", new Vector2(0.5f, 0f), new Vector2(140, 32), new Vector2(900, 50));
        vault.prevButton = Ui.Button(vault.footer, "Previous", "Previous", new Vector2(0.5f, 0.5f), new Vector2(-330, 0), new Vector2(170, 46));
        vault.pageNoTxt = Ui.Text(vault.footer, "PageNo", "", 26, new Vector2(0.5f, 0.5f), new Vector2(-130, 0), new Vector2(160, 46), Ui.Paper);
        vault.nextButton = Ui.Button(vault.footer, "Next", "Next", new Vector2(0.5f, 0.5f), new Vector2(70, 0), new Vector2(170, 46));
        // Share is wired here and kept in no field, while the previous and next buttons go to the
        // handler without a listener.
        Ui.Button(vault.footer, "Share", "Share with agent", new Vector2(0.5f, 0.5f), new Vector2(330, 0), new Vector2(230, 46), Ui.Accent).OnClick.AddListener(vault.OnClickShare);
        vault.footer.SetActive(false);
        // Hides the panel, not the holder: the handler sits on the holder and so stays active
        // while the vault is closed.
        panel.SetActive(false);

        // A HUD without one of these nodes, or with a node that has no Button, just skips that
        // link.
        hud.vaultEnable?.GetComponent<Button>()?.OnClick.AddListener(hud.SetDocumentVaultEnable);
        hud.vaultDisable?.GetComponent<Button>()?.OnClick.AddListener(hud.SetDocumentVaultDisable);
        return vault;
    }

    static Node BuildButton()
    {
        var n = new Node("Document");
        n.AddComponent<RectTransform>().SizeDelta = new Vector2(250, 60);
        var image = n.AddComponent<Image>();
        image.Color = Ui.Accent;
        var button = n.AddComponent<Button>();
        button.TargetGraphic = image;
        Ui.Text(n, "Text", "", 24, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 56), Ui.Paper);
        return n;
    }
}
