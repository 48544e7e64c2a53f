/*
 * Tests the tabbed content panel an object opens and the panel that shows links and pictures, as a
 * signed-in visitor against a local server. Kiosk attaches a handler to a bare node whose id
 * selects the server's content, GetLinkContentNow requests it, and Opened steps the world until
 * the answer has been turned into tabs. Language is the state that matters most: it selects the
 * text, the panel template and the reading direction, and may come from the handler, the panel's
 * toggle or the visitor's profile. The link tests drive the panel directly and read the recorded
 * host calls.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Interactions;
using Venue.Client.Scenes;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Scenes;
using Venue.Engine.Host;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Interactions;

/// <summary>An object's tabbed content against the local server's demo kiosks, and the scene's link panel.</summary>
public sealed class LinkContentTests : IClassFixture<SceneServerFixture>, IDisposable
{
    readonly SignedInWorld _w;
    ClientWorld _client => _w.Client;
    SceneManagement _scene => _w.Scene;
    RecordingHostPage _host => _w.Host;

    public LinkContentTests(SceneServerFixture server) => _w = new SignedInWorld(server);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Gives a handler that is ready to be asked but has asked nothing yet. The step comes before
    /// SetLanguage so that the handler's start cannot overwrite the language chosen here.
    /// </summary>
    ObjectLinkContentHandler Kiosk(string id, string lang)
    {
        var node = new Node(id);
        var o = new sceneObject { _id = id, name = id, linkContentType = "webContent", secondLanguageAvailable = true, collidor = new objectCollidor { type = "Box" } };
        Assert.True(ObjectLinkContentHandler.Attach(node, o, new sceneResponse()));
        var h = node.GetComponent<ObjectLinkContentHandler>()!;
        _client.Runtime.Step(1);
        h.SetLanguage(lang);
        return h;
    }

    /// <summary>
    /// A live panel alone is too early, since tabs and title are filled in afterwards. While the
    /// title label is missing the comparison with null is false, so the wait simply goes on.
    /// </summary>
    bool Opened(ObjectLinkContentHandler h, int tabs) =>
        _client.StepUntil(() => h.ContentInstantiatedPrefab.IsAlive() && h.TabContentList.Count == tabs && h._titleTxt?.Text.Length > 0, 10);

    /// <summary>
    /// Arabic and Urdu share the right-to-left template, so the title is what tells them apart. An
    /// empty language gives the default template with automatic direction.
    /// </summary>
    [Theory]
    [InlineData("", "WebContent", "Grow your savings", false)]
    [InlineData("ar", "WebContent_AR", "نمِّ مدخراتك", true)]
    [InlineData("ur", "WebContent_AR", "اپنی بچت بڑھائیں", true)]
    public void A_click_opens_the_tabs_in_the_visitors_language(string lang, string panel, string title, bool rtl)
    {
        var h = Kiosk("o-link-accounts", lang);
        h.GetLinkContentNow();
        // The Urdu content of this kiosk has two tabs, the English and the Arabic three.
        Assert.True(Opened(h, rtl && lang == "ur" ? 2 : 3), "the panel did not open");
        Assert.Equal(panel, h.ContentInstantiatedPrefab!.Name);
        Assert.Equal(rtl, h.isAR);
        Assert.Equal(title, h._titleTxt!.Text);
        Assert.Equal(rtl ? Venue.Engine.Text.TextDirection.RightToLeft : Venue.Engine.Text.TextDirection.Auto, h._titleTxt.Direction);
        Assert.Equal(new Vector3(1.2f), h.LinkContent!.LocalScale);
    }

    [Fact]
    public void A_tab_with_only_its_long_text_fills_the_page_and_an_unnamed_tab_is_called_Tab_Name()
    {
        var h = Kiosk("o-link-accounts", "EN");
        h.GetLinkContentNow();
        Assert.True(Opened(h, 3));
        Assert.Equal("Tab Name", h.TabContentList[2].Find("TabNameText")!.GetComponent<Venue.Engine.UI.Label>()!.Text);
        h.TabItemClicked("TabItem2");
        // A tab with only its long text uses the full-page object in place of the ordinary second
        // description.
        Assert.True(h.Description2FullPageObjTransform!.ActiveSelf);
        Assert.False(h.Description2ObjTransform!.ActiveSelf);
        Assert.StartsWith("Debit and credit cards", h._description2FullPaageTxt!.Text);
        // With three tabs, 7 is out of range and X is no number. Neither click may throw, and
        // afterwards the ordinary second description is showing again.
        h.TabItemClicked("TabItem7");
        h.TabItemClicked("TabItemX");
        Assert.True(h.Description2ObjTransform.ActiveSelf);
    }

    [Fact]
    public void Hidden_tabs_raise_the_page_and_a_second_language_without_content_falls_back_once()
    {
        var h = Kiosk("o-link-about", "EN");
        h.GetLinkContentNow();
        Assert.True(_client.StepUntil(() => h.ContentInstantiatedPrefab.IsAlive() && h.TabContentList.Count == 1, 10));
        // Here ShowSidePanel is true when the side panel is hidden, so read the flag by its effect
        // and not by its name. The page is then moved up by 50.
        Assert.True(h.ShowSidePanel);
        Assert.False(h.TabSidePanel!.ActiveSelf);
        Assert.Equal(new Vector2(0, 50), h.LinkContent!.GetComponent<Venue.Engine.UI.RectTransform>()!.AnchoredPosition);

        // No Urdu text: no new panel, and the next request goes without a language.
        var open = h.ContentInstantiatedPrefab;
        // The field is set directly, so only the request that follows can be what clears it.
        h.lang = "ur";
        h.GetLinkContentNow();
        Assert.True(_client.StepUntil(() => h.lang == "", 10));
        Assert.False(h.isAR);
        Assert.Equal("", h.languagePrefrence);
        // The condition is never true, so this just runs the world on, giving an unwanted new
        // panel time to appear before the check that the old one is still there.
        _client.StepUntil(() => false, 1);
        Assert.Same(open, h.ContentInstantiatedPrefab);
    }

    [Fact]
    public void Presetting_the_panels_language_asks_nothing_and_a_switch_asks_once_in_that_language()
    {
        var h = Kiosk("o-link-accounts", "ar");
        h.GetLinkContentNow();
        Assert.True(Opened(h, 3));
        var toggle = h.ContentInstantiatedPrefab!.Find("LinkContent/ToggleGroupLang")!.GetComponent<WebContentToggle>()!;
        Assert.True(toggle.ar!.IsOn);
        // Preset only changes what the toggle shows. The handler's language stays "ar", whereas
        // setting IsOn below counts as the visitor's choice and brings a new panel.
        toggle.Preset("ur");
        Assert.Equal("ar", h.lang);

        toggle.en!.IsOn = true;
        Assert.True(_client.StepUntil(() => h.ContentInstantiatedPrefab.IsAlive() && h.ContentInstantiatedPrefab!.Name == "WebContent" && h.TabContentList.Count == 3, 10),
            "the English panel did not replace the Arabic one");
    }

    [Fact]
    public void The_profiles_language_reaches_every_handler()
    {
        var a = Kiosk("o-link-accounts", "");
        var b = Kiosk("o-link-about", "");
        // The static call finds the handlers through the runtime, so both kiosks change without
        // being passed in.
        ObjectLinkContentHandler.LanguageSelected(_client.Runtime, "ur");
        Assert.All(new[] { a, b }, h => Assert.True(h.lang == "ur" && h.languagePrefrence == "ur" && h.isAR));
        ObjectLinkContentHandler.LanguageSelected(_client.Runtime, "en");
        Assert.False(a.isAR);
    }

    [Theory]
    [InlineData("https://example.com/venue-services", true)]
    [InlineData("http://127.0.0.1:5000/content/textures/board_app.png", false)]
    [InlineData("https://example.com/pictures/FRONT.JPG", false)]
    [InlineData("mailto:someone@company@com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void A_link_is_external_when_marked_or_a_web_page(string link, bool external) =>
        Assert.Equal(external, ExternalLinkHandler.IsExternal(link));

    /// <summary>
    /// Being marked external is enough to show the warning panel but not to open anything: the two
    /// marked rows close the panel and leave the host uncalled.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/venue-services", true)]
    [InlineData("mailto:someone@company@com", false)]
    [InlineData("calc.exe@com", false)]
    public void Continue_opens_web_addresses_only(string link, bool opened)
    {
        var panel = Templates.ExternalLinkPanel.Build();
        panel.SetCurrentLink(link, false);
        Assert.True(panel.Node.ActiveSelf);
        Assert.True(panel.LinkPanel!.ActiveSelf);
        Assert.Contains(link, panel.infoText!.Text, StringComparison.Ordinal);
        panel.OnContinue();
        Assert.False(panel.Node.ActiveSelf);
        // The whole list of calls is compared, so an extra call to the host would fail the test as
        // well as a missing one.
        Assert.Equal(opened ? [("OpenPage", link)] : Array.Empty<(string, string)>(), _host.Calls);
    }

    [Fact]
    public void A_picture_set_pages_round_both_ways_in_its_panel()
    {
        var panel = Templates.ExternalLinkPanel.Build();
        // The picture set is given before the link is shown, as the arrows appear only for a set
        // and paging takes its names from it.
        panel.currentSlideShowSceneObject = new sceneObject { multipleImages = ["a.png", "b.png", "c.png"] };
        panel.SetCurrentLinkPortrait("a.png", true);
        Assert.False(panel.LinkPanel!.ActiveSelf);
        Assert.True(panel.PortraitMultipleArrows!.ActiveSelf);
        Assert.Same(panel.LinkImageContainer_Portrait, panel.tempContainer);
        // Going back from index 0 wraps to the last of three pictures, index 2, and going on from
        // there wraps to 0.
        panel.PreviousImage();
        Assert.Equal(("c.png", 2), (panel.currentLink, panel.currentImageIndex));
        panel.NextImage();
        Assert.Equal(("a.png", 0), (panel.currentLink, panel.currentImageIndex));
        // The panel shows a second after the click, before its picture arrives.
        Assert.False(panel.LinkImageContainer_Portrait!.ActiveSelf);
        _client.StepUntil(() => panel.LinkImageContainer_Portrait.ActiveSelf, 2);
        Assert.True(panel.LinkImageContainer_Portrait.ActiveSelf);
        panel.CloseLinkWarningObject();
        Assert.False(panel.PortraitMultipleArrows.ActiveSelf);
        Assert.False(panel.Node.ActiveSelf);
    }
}
