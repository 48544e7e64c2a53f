/*
 * Drives the document vault of a HUD against the demo store, through the same button clicks and
 * hub call the client uses. Each test builds its own panels under new nodes but borrows the
 * fixture's hub and runtime, which both tests share. Documents arrive over the network, so a test
 * steps the world until the list fills before it reads names or pages.
 */
using Venue.Client.Player;
using Venue.Client.Services;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Services;

/// <summary>The document vault against the local server: the visitor's own documents, their pages in turn, and closing.</summary>
public sealed class VaultTests(StoreFixture store) : IClassFixture<StoreFixture>
{
    [Fact]
    public void The_vault_lists_the_own_documents_and_steps_through_a_document_pages_within_its_bounds()
    {
        // The world and the hub belong to the fixture, so each test holds it as a lock while it
        // steps them.
        lock (store)
        {
            var runtime = store.World.Client.Runtime;
            var hud = new Node("Hud").AddComponent<HandleButtons>();
            var vault = Templates.VaultPanel.AddTo(new Node("HudRoot"), hud, runtime);
            vault.wsClient = store.Hub;
            runtime.Step(1);
            vault.EnableVault(true);
            Assert.True(store.World.Client.StepUntil(() => vault.documentBtnList.Count > 0, 30), "no documents listed");
            Assert.Equal(["Passport", "Salary certificate", "Bank statement"], vault.documentBtnList.Select(b => b.Name));
            // The list keeps its own two first children.
            Assert.Equal(5, vault.scrollViewContent!.ChildCount);

            var statement = vault.documentBtnList[2];
            statement.GetComponent<Button>()!.OnClick.Invoke();
            Assert.Equal("Bank statement", vault.heading!.Text);
            Assert.True(vault.footer!.ActiveSelf);
            // The first entry is the page shown on opening. Three next presses then give 2, 3 and
            // 3 again, since the last page holds, and one prev press gives 2.
            var pages = new List<string> { vault.pageNoTxt!.Text };
            for (int i = 0; i < 3; i++)
            {
                vault.nextButton!.OnClick.Invoke();
                pages.Add(vault.pageNoTxt.Text);
            }
            vault.prevButton!.OnClick.Invoke();
            pages.Add(vault.pageNoTxt.Text);
            Assert.Equal(["1/3", "2/3", "3/3", "3/3", "2/3"], pages);
            Assert.EndsWith("doc-statement", vault.docType);
            Assert.True(store.World.Client.StepUntil(() => vault.docPlaceholderImage!.Sprite != null, 60), "the page picture never came");

            // A one-page document leaves the page buttons unbound.
            vault.documentBtnList[1].GetComponent<Button>()!.OnClick.Invoke();
            vault.nextButton!.OnClick.Invoke();
            Assert.Equal("1/1", vault.pageNoTxt.Text);

            vault.DisableVault(false);
            // The list is checked a step after closing: the three document buttons are gone and
            // the content is back from five children to its own two.
            runtime.Step(1);
            Assert.Empty(vault.documentBtnList);
            Assert.Equal(2, vault.scrollViewContent.ChildCount);
            Assert.Null(vault.docPlaceholderImage!.Sprite);
            Assert.False(vault.personalVault!.ActiveSelf);
        }
    }

    [Fact]
    public void A_new_document_from_the_host_opens_the_vault_of_this_device_mode_on_the_fresh_list_and_closes_the_other()
    {
        lock (store)
        {
            var runtime = store.World.Client.Runtime;
            var hud = new Node("Hud").AddComponent<HandleButtons>();
            var desktop = Templates.VaultPanel.AddTo(new Node("HudRoot"), hud, runtime);
            var touch = Templates.VaultPanel.AddTo(new Node("TouchHudRoot"), hud, runtime);
            touch.isMobile = true;
            desktop.wsClient = touch.wsClient = store.Hub;
            runtime.Step(1);
            // The touch vault is switched on by hand, so finding it off later proves that the hub
            // closed it.
            touch.personalVault!.SetActive(true);
            // This static flag tells the device mode: with false, the hub has to open the vault
            // whose isMobile was left unset.
            Venue.Client.Session.WSClient.showJoystick = false;
            store.Hub.NewDocumentAdded("passport");
            Assert.True(desktop.personalVault!.ActiveSelf);
            Assert.False(touch.personalVault.ActiveSelf);
            Assert.True(store.World.Client.StepUntil(() => desktop.documentBtnList.Count > 0, 30), "no documents listed");
            // The desktop list has filled by now, so an empty touch list shows that the closed
            // vault was not filled along with it.
            Assert.Empty(touch.documentBtnList);
            desktop.DisableVault(false);
            // The shared world outlives this test, so both panels and the button handler are
            // destroyed before the lock is released.
            runtime.Destroy(desktop.Node.Parent!);
            runtime.Destroy(touch.Node.Parent!);
            runtime.Destroy(hud.Node);
            runtime.Step(1);
        }
    }
}
