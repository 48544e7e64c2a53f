/*
 * Makes a scene object's model clickable and shows the content behind it. Attach copies the
 * record's settings, Start picks the language and polls SetUpButton until the model is ready, and
 * Press leads to ClickOnObjectBtn. From there an image goes to the scene's ExternalLinkHandler,
 * while web content runs through Request, Accept and OpenPanel, which builds the tabs that
 * TabItemClicked responds to. Accept must come before OpenPanel, because the panel is built from
 * the GLR, contentList and isAR it sets. ClickOnCrossBtn forgets the panel's nodes first and
 * destroys the panel after its shrink.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Templates;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Net;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Engine.Tweens;
using Venue.Engine.UI;

namespace Venue.Client.Interactions;

#pragma warning disable IDE1006 // names follow the scene's JSON keys

/// <summary>
/// Linked content of a scene object: its model's first child becomes a 3D button that shows the
/// object's picture(s) in the scene's image panels, or asks the server for the object's content in the
/// visitor's language and shows it as a tabbed panel (right to left for Arabic and Urdu).
/// </summary>
public sealed class ObjectLinkContentHandler : Component
{
    public const string Operation = "getLinkContent";
    public const string NoRtlContent = "No content available for Arabic/Urdu language.";
    /// <summary>Button set-up attempts (one a second) before an object without a model child is given up.</summary>
    public const int SetUpAttempts = 120;

    public sceneObject s = new();
    public string _ContentType = "", _ContentUrl = "", _ObjectID = "";
    public bool secondLanguageAvailabe;
    /// <summary>
    /// SetLanguage gives languagePrefrence and lang the same code; lang goes into the request,
    /// while languagePrefrence decides which toggle a right-to-left panel shows as chosen.
    /// </summary>
    public string languagePrefrence = "";
    public string lang = "";
    public bool isAR;
    public List<Content> contentList = new();
    public List<Node> TabContentList = new();
    /// <summary>
    /// Title pictures by URL. The cache outlives the panel, so reopening it or returning to a tab
    /// needs no second download.
    /// </summary>
    public Dictionary<string, Sprite> imageCache = new();
    public getLinkResponse GLR = new();
    public Color Tabclr;
    /// <summary>
    /// ShowSidePanel turns true when a reply's tabDisable hides the tabs menu and false when the
    /// panel closes; isDone ends the set-up poll until ClearDone.
    /// </summary>
    public bool ShowSidePanel, isDone, setUIcontroller;
    public Node? child, ContentInstantiatedPrefab, LinkContent;
    public Node? Itemtitle, HeadingTransform, TitleImageTransform, TabSidePanel, TabItemContainer, Description1Transform,
        Description2Transform, Description2ObjTransform, Description2FullPageTransform, Description2FullPageObjTransform,
        CrossButtonTransform, ImageLoaderTransform;
    public Label? _titleTxt, _headingTxt, _description1Txt, _description2Txt, _description2FullPaageTxt;
    public Image? _titleImage;
    public Button? _crossButton;
    int _attempts;
    /// <summary>
    /// Clicks before this time are ignored; the minimum value lets the first one through.
    /// </summary>
    float _clickLockedUntil = float.MinValue;

    /// <summary>Spawner set-up by the record's content type; false when the type takes no handler.</summary>
    public static bool Attach(Node node, sceneObject o, sceneResponse scene)
    {
        // Both conditions must hold, with exact spelling: a "webContent" object whose collider
        // type is not "Box" gets no handler.
        if (o.collidor.type != "Box" || o.linkContentType is not ("webContent" or "image")) return false;
        // An existing handler is reused, so attaching again updates it instead of adding a second
        // one that would answer the same click.
        var h = node.GetComponent<ObjectLinkContentHandler>() ?? node.AddComponent<ObjectLinkContentHandler>();
        h.s = o;
        h._ContentType = o.linkContentType;
        if (o.linkContentType == "webContent")
        {
            h.secondLanguageAvailabe = o.secondLanguageAvailable;
            h.languagePrefrence = scene.secondLanguage.value ?? "";
        }
        else h._ContentUrl = o.link ?? "";
        return true;
    }

    protected override void Start()
    {
        var scene = SceneManagement.instance?.sceneResponse;
        var stored = StoredSettings.Default.GetString(ProfileController.SelectedLanguageKey);
        // The visitor's stored choice wins if the scene lists it, else the entry marked as
        // selected. With "ur" stored and "en" selected the result is "ur"; a stored "fr" that is
        // not listed gives "en". With neither, the preference from Attach stands.
        var entry = scene?.languagesData.FirstOrDefault(l => l.value == stored && stored.Length > 0) ?? scene?.languagesData.FirstOrDefault(l => l.selected);
        if (entry != null) SetLanguage(entry.value ?? "");
        // SetUpButton skips the node's own collider and makes the model's parts the buttons, so
        // this box must not catch the click in front of them.
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        // The first try comes after 5 s and then one a second, so 120 failed tries end after about
        // 124 s.
        InvokeRepeating(SetUpButton, 5f, 1f);
    }

    /// <summary>The profile's language choice: the next request asks for it, Arabic and Urdu right to left.</summary>
    public void SetLanguage(string code)
    {
        lang = languagePrefrence = code;
        isAR = IsRightToLeft(code);
    }

    /// <summary>
    /// Only these exact lowercase codes count; null and "AR" are left to right.
    /// </summary>
    public static bool IsRightToLeft(string? code) => code is "ar" or "ur";

    /// <summary>Every handler of the scene takes the profile's new language.</summary>
    public static void LanguageSelected(Runtime runtime, string code)
    {
        foreach (var h in runtime.FindObjectsOfType<ObjectLinkContentHandler>(includeInactive: true)) h.SetLanguage(code);
    }

    /// <summary>The object's model was unloaded: its next model gets the content button again.</summary>
    public void ClearDone()
    {
        isDone = false;
        _attempts = 0;
        // Cancelling first keeps a poll that is still running from going on beside the new one. A
        // poll that had given up starts again with all its attempts.
        CancelInvoke(nameof(SetUpButton));
        InvokeRepeating(SetUpButton, 1f, 1f);
    }

    void SetUpButton()
    {
        if (isDone) { CancelInvoke(nameof(SetUpButton)); return; }
        // The model's parts get their colliders when its load has finished: until then there is nothing to press.
        bool modelReady = Node.GetComponent<ModelLoader>() is not { } loader || loader._loaded;
        // A node without a ModelLoader counts as ready and needs only a child.
        if (Node.ChildCount == 0 || !modelReady)
        {
            // An object whose model never arrives stops asking after a while.
            if (++_attempts >= SetUpAttempts) CancelInvoke(nameof(SetUpButton));
            return;
        }
        child = Node.GetChild(0);
        // A click lands on whichever part's collider the ray meets first (a hidden "_collider" box, the
        // combined proxy, the screen): each of them is the button, the help anchor's own button excepted.
        foreach (var collider in Node.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            var part = collider.Node;
            if (ReferenceEquals(part, Node) || part.GetComponentInParent<ObjectHelpController>() != null) continue;
            // A part that already has UIEvents3d keeps its button type, and a repeated set-up
            // after ClearDone adds no second one.
            if (part.GetComponent<UIEvents3d>() == null) part.AddComponent<UIEvents3d>().buttonType = Buttons3D.linkWebContentBtn;
        }
        isDone = setUIcontroller = true;
        CancelInvoke(nameof(SetUpButton));
    }

    /// <summary>The 3D buttons' dispatch: the handler of the object the clicked part belongs to.</summary>
    public static void Press(Node button) =>
        (button.GetComponentInParent<ObjectLinkContentHandler>() ?? button.Root.GetComponentInChildren<ObjectLinkContentHandler>(includeInactive: true))
            ?.ClickOnObjectBtn(Buttons3D.linkWebContentBtn, button.Name);

    public void ClickOnObjectBtn(Buttons3D buttonType, string objName)
    {
        _ = objName;
        // Stands before the time lock, so a click on the UI does not use up the five seconds. A
        // click accepted at 10 s blocks the button until 15 s, and one at 12 s is dropped without
        // extending that.
        if (InputState.IsPointerOverUi) return;
        // One click in five seconds: the button's collider is off meanwhile.
        if (Time.Now < _clickLockedUntil) return;
        // The parts' colliders stay on (the avatar still bumps into the kiosk): the time alone locks the button.
        _clickLockedUntil = Time.Now + 5f;
        if (_ContentType == "image") ShowImages();
        else if (_ContentType == "webContent" && buttonType == Buttons3D.linkWebContentBtn)
        {
            // Read again on every click, because the loader's record takes precedence and may have
            // changed since the last one.
            _ObjectID = ObjectId();
            GetLinkContentNow();
        }
    }

    /// <summary>
    /// Chooses the image panel by the infoboard's size. Without a size the link kept by Attach
    /// opens as a single landscape picture; a size other than the three named opens nothing.
    /// </summary>
    void ShowImages()
    {
        var panel = Runtime.FindObjectOfType<ExternalLinkHandler>(includeInactive: true);
        if (panel == null) return;
        var size = s.infoboard.size;
        if (string.IsNullOrEmpty(size))
        {
            panel.SetCurrentLinkLandscape(_ContentUrl, false);
            return;
        }
        // Set before the panel is told to show the link, because the calls below pass only the
        // flag, not the object whose pictures make up the slide show.
        if (s.isMultipleImage) panel.currentSlideShowSceneObject = s;
        var link = s.link ?? "";
        switch (size)
        {
            case "square": panel.SetCurrentLink(link, s.isMultipleImage); break;
            case "portrait": panel.SetCurrentLinkPortrait(link, s.isMultipleImage); break;
            case "landscape": panel.SetCurrentLinkLandscape(link, s.isMultipleImage); break;
        }
    }

    /// <summary>
    /// The loader's record comes first, then the one given by Attach, and an empty id if neither
    /// has one.
    /// </summary>
    string ObjectId() => Node.GetComponent<ModelLoader>()?.s?._id ?? s._id ?? "";

    /// <summary>Asks again for the object's content in the current language (before any click: this object's).</summary>
    public void GetLinkContentNow()
    {
        if (_ObjectID.Length == 0) _ObjectID = ObjectId();
        StartRoutine(Request());
    }

    /// <summary>
    /// Posts the id and current language, then opens the panel. With no reply, an undecodable one
    /// or one that Accept refuses, it ends before OpenPanel, so a panel already open stays.
    /// </summary>
    IEnumerator Request()
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(Operation), new GetLinkContentRequest { objectID = _ObjectID, lang = lang }, r => reply = r);
        if (reply == null || !ApiCall.TryDecode<getLinkResponse>(reply, Operation, out var response)) yield break;
        if (!Accept(response)) yield break;
        yield return OpenPanel();
    }

    /// <summary>Takes a reply's entries; true when there is a panel to open.</summary>
    public bool Accept(getLinkResponse response)
    {
        GLR = response;
        // Refused before the lists are cleared, so the tabs of a panel still open keep their
        // entries.
        if (response.responseCode != 200) return false;
        contentList.Clear();
        TabContentList.Clear();
        var data = response.data ?? new WebData();
        // The language of the reply, not of the request, sets the direction: a request for "ar"
        // answered with "en" opens the left-to-right panel.
        if (IsRightToLeft(data.lang))
        {
            isAR = true;
            if (data.content == null || data.content.Count == 0)
            {
                DebugController.LogWarning(NoRtlContent);
                // Example: lang is "ur" and the reply is "ur" with no entries. The language goes
                // back to empty, so the next request no longer asks for Urdu, and no panel opens.
                languagePrefrence = lang = "";
                isAR = false;
                return false;
            }
        }
        else isAR = false;
        // Null entries are dropped before the tabs are numbered: entries a, null, b become
        // TabItem0 and TabItem1, and index 1 reads b.
        contentList.AddRange((data.content ?? new()).Where(c => c != null));
        return contentList.Count > 0;
    }

    /// <summary>
    /// Closes what is open, creates the panel, looks up its parts and adds the tabs one by one. It
    /// waits several times, and the visitor may close the panel or start another request meanwhile,
    /// hence the repeated IsAlive checks.
    /// </summary>
    IEnumerator OpenPanel()
    {
        var scene = SceneManagement.instance;
        if (ContentInstantiatedPrefab.IsAlive()) yield return ClickOnCrossBtn(0.3f);
        if (scene != null)
        {
            // This slot is shared by the scene's handlers, so the panel found here may belong to
            // another object.
            if (scene.checkInstantiatedWebContectPrefab.IsAlive()) Runtime.Destroy(scene.checkInstantiatedWebContectPrefab!);
            scene.checkInstantiatedWebContectPrefab = null;
            if (scene.CheckIfTimelineTextPrefab.IsAlive()) scene.CloseTimelineCanvas();
        }
        yield return Wait.Seconds(0.3f);
        // Checked again after the pause, because a second request of this handler may have opened
        // its panel in that time.
        if (ContentInstantiatedPrefab.IsAlive())
        {
            if (ContentInstantiatedPrefab!.Find("LinkContent") is { } old) Tween.Scale(old, Vector3.Zero, 0.3f);
            yield return Wait.Seconds(0.3f);
            if (ContentInstantiatedPrefab.IsAlive()) Runtime.Destroy(ContentInstantiatedPrefab!);
        }
        if (scene != null) scene.checkInstantiatedWebContectPrefab = null;
        WebContentPanel.Register(Runtime);
        // Copied because isAR can change during the waits below, through SetLanguage or another
        // reply; the tabs must match the panel they go into.
        bool rtl = isAR;
        var panel = Runtime.Templates.Instantiate(rtl ? WebContentPanel.PanelAR : WebContentPanel.Panel);
        if (panel == null || panel.Find("LinkContent") is not { } body) yield break;
        ContentInstantiatedPrefab = panel;
        LinkContent = body;
        body.LocalScale = Vector3.Zero;
        scene?.externalItem.Add(panel);
        var toggle = panel.Find("LinkContent/ToggleGroupLang")?.GetComponent<WebContentToggle>();
        // "ur" is preset only when the panel is right to left, a second language is available and
        // the preference is "ur". Other right-to-left cases give "ar", and a left-to-right panel
        // gives "EN".
        if (toggle != null)
        {
            toggle.contentHandler = this;
            // The right-to-left panel shows its own language as chosen; setting it sends no request.
            toggle.Preset(rtl && secondLanguageAvailabe && languagePrefrence.Length > 0 ? (languagePrefrence == "ur" ? "ur" : "ar") : rtl ? "ar" : "EN");
        }
        TabSidePanel = body.Find("TabsMenu");
        // Only the menu is hidden. The tabs are still created below, because selecting the first
        // one is what fills the panel.
        if (GLR.data.tabDisable)
        {
            TabSidePanel?.SetActive(false);
            ShowSidePanel = true;
            if (body.GetComponent<RectTransform>() is { } place) place.AnchoredPosition = new Vector2(0, 50);
            else body.LocalPosition = new Vector3(0, 50, 0);
        }
        Tween.Scale(body, new Vector3(1.2f), 0.3f);
        TabItemContainer = body.Find("TabsMenu/TabScrollView/Viewport/Content");
        Description2ObjTransform = body.Find("Description2Scroll");
        Description2Transform = body.Find("Description2Scroll/Viewport/Content/Description2");
        Description2FullPageObjTransform = body.Find("Description2ScrollFullPage");
        Description2FullPageTransform = body.Find("Description2ScrollFullPage/Viewport/Content/Description2");
        Description1Transform = body.Find("Description1");
        CrossButtonTransform = body.Find("CrossButton");
        TitleImageTransform = body.Find("TitleImage");
        HeadingTransform = body.Find("Heading");
        Itemtitle = body.Find("Title");
        ImageLoaderTransform = body.Find("Circlehalfrotating1");
        // The tab container and the cross button are required; the other parts may be missing, and
        // the code that uses them checks for null.
        if (TabItemContainer == null || CrossButtonTransform == null) yield break;
        _titleTxt = Itemtitle?.GetComponent<Label>();
        _headingTxt = HeadingTransform?.GetComponent<Label>();
        _description1Txt = Description1Transform?.GetComponent<Label>();
        _description2Txt = Description2Transform?.GetComponent<Label>();
        _description2FullPaageTxt = Description2FullPageTransform?.GetComponent<Label>();
        _titleImage = TitleImageTransform?.GetComponent<Image>();
        _crossButton = CrossButtonTransform.GetComponent<Button>();
        if (_crossButton != null)
        {
            _crossButton.Interactable = false;
            _crossButton.OnClick.AddListener(() => StartRoutine(ClickOnCrossBtn(0.3f)));
        }
        toggle?.ShowForSecondLanguage(scene?.sceneResponse.secondLanguage.value);
        if (_crossButton != null) _crossButton.Interactable = true;
        // Removes the tabs the template came with. The children are copied to a list first, since
        // destroying them may change the collection being walked.
        foreach (var old in TabItemContainer.Children.ToList()) Runtime.Destroy(old);
        for (int i = 0; i < contentList.Count; i++)
        {
            // Tabs appear 0.2 s apart, so three entries take about 0.6 s.
            yield return Wait.Seconds(0.2f);
            // Closing the panel during the wait nulls TabItemContainer, which ends the loop before
            // a tab is put into a panel on its way out.
            if (!panel.IsAlive() || !TabItemContainer.IsAlive()) yield break;
            var tab = Runtime.Templates.Instantiate(rtl ? WebContentPanel.TabAR : WebContentPanel.Tab, TabItemContainer);
            if (tab == null) continue;
            // The number in the name is the entry's index, which TabItemClicked parses back. The
            // variable is declared inside the loop, so each listener captures its own name.
            var name = "TabItem" + i.ToString(CultureInfo.InvariantCulture);
            tab.Name = name;
            TabContentList.Add(tab);
            if (tab.Find("TabNameText")?.GetComponent<Label>() is { } label)
                label.Text = string.IsNullOrEmpty(contentList[i].tabName) ? "Tab Name" : contentList[i].tabName!;
            tab.GetComponent<Button>()?.OnClick.AddListener(() => TabItemClicked(name));
        }
        if (TabContentList.Count == 0) yield break;
        // Must be read before the first tab is selected: afterwards that tab has the selection
        // colour, and deselected tabs would be painted with it.
        Tabclr = TabContentList[0].GetComponent<Image>()?.Color ?? WebContentPanel.TabColour;
        TabItemClicked("TabItem0");
        if (GLR.data.tabDisable) TabSidePanel?.SetActive(false);
        if (_crossButton != null) _crossButton.Interactable = true;
    }

    /// <summary>
    /// Fills the panel from the entry whose index ends the tab's name. The parts are switched back
    /// to the ordinary layout first, because the tab shown before may have hidden some or used the
    /// full-page text.
    /// </summary>
    public void TabItemClicked(string itemName)
    {
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        if (!itemName.StartsWith("TabItem", StringComparison.Ordinal)) return;
        Description1Transform?.SetActive(true);
        ImageLoaderTransform?.SetActive(true);
        TitleImageTransform?.SetActive(true);
        Description2ObjTransform?.SetActive(true);
        Description2FullPageObjTransform?.SetActive(false);
        // Only plain digits pass: "TabItem2" gives 2, while "TabItem-1" or an index past the last
        // entry returns without changing the texts.
        if (!int.TryParse(itemName["TabItem".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= contentList.Count) return;
        for (int i = 0; i < TabContentList.Count; i++)
            if (TabContentList[i].GetComponent<Image>() is { } tabImage) tabImage.Color = i == index ? new Color(0, 0, 0, 0.5f) : Tabclr;
        var entry = contentList[index];
        // The names cross over here: the Heading label shows the entry's name, and the Title label
        // further down shows its heading.
        if (_headingTxt != null) _headingTxt.Text = entry.name ?? "";
        if (string.IsNullOrEmpty(entry.image)) TitleImageTransform?.SetActive(false);
        else
        {
            TitleImageTransform?.SetActive(true);
            LoadTitleImage(entry.image);
        }
        if (_titleTxt != null) _titleTxt.Text = entry.heading ?? "";
        if (_description1Txt != null)
        {
            _description1Txt.Text = entry.description1 ?? "";
            if (string.IsNullOrEmpty(entry.description1)) Description1Transform?.SetActive(false);
            else Selectable(_description1Txt);
        }
        SetLong(_description2Txt, entry.description2);
        // An entry without image, description1 and heading has only its long text to show, so
        // description2 moves to the full-page scroll. The entry's name does not count and stays in
        // the heading label.
        if (string.IsNullOrEmpty(entry.image) && string.IsNullOrEmpty(entry.description1) && string.IsNullOrEmpty(entry.heading))
        {
            ImageLoaderTransform?.SetActive(false);
            TitleImageTransform?.SetActive(false);
            Description2ObjTransform?.SetActive(false);
            Description2FullPageObjTransform?.SetActive(true);
            SetLong(_description2FullPaageTxt, entry.description2);
        }
    }

    /// <summary>
    /// Null text empties the label, so nothing of the previous tab remains; the highlighter is told
    /// only of text that is not empty.
    /// </summary>
    static void SetLong(Label? field, string? text)
    {
        if (field == null) return;
        field.Text = text ?? "";
        if (!string.IsNullOrEmpty(text)) Selectable(field);
    }

    /// <summary>A selectable text takes its new text so highlighting and copying cover it.</summary>
    static void Selectable(Label field) => field.Node.GetComponent<HighlightCopyFreeform>()?.SetNewText(field.Text);

    /// <summary>
    /// TabItemClicked has already switched the loader node on. A cached picture turns it off at
    /// once; otherwise it stays on while DownloadTitleImage runs.
    /// </summary>
    void LoadTitleImage(string url)
    {
        if (imageCache.TryGetValue(url, out var cached))
        {
            ImageLoaderTransform?.SetActive(false);
            if (_titleImage != null) _titleImage.Sprite = cached;
            return;
        }
        StartRoutine(DownloadTitleImage(url));
    }

    IEnumerator DownloadTitleImage(string url)
    {
        using var web = WebRequest.GetTexture(url);
        yield return web.Send();
        if (web.Result != WebResult.Success || web.Texture == null) yield break;
        var sprite = new Sprite(web.Texture);
        // Cached before the panel is looked at, so a picture that arrives after closing still
        // saves the next download.
        imageCache[url] = sprite;
        // The panel may have closed during the download, leaving these fields null or their nodes
        // destroyed.
        if (ImageLoaderTransform.IsAlive()) ImageLoaderTransform!.SetActive(false);
        if (_titleImage.IsAlive()) _titleImage!.Sprite = sprite;
    }

    /// <summary>
    /// Closes the panel with a shrink of waitTime seconds. OpenPanel waits for it, and the cross
    /// button starts it as a routine; without a living panel it does nothing.
    /// </summary>
    public IEnumerator ClickOnCrossBtn(float waitTime)
    {
        if (!ContentInstantiatedPrefab.IsAlive()) yield break;
        var panel = ContentInstantiatedPrefab!;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        foreach (var field in new[] { _titleTxt, _headingTxt, _description1Txt, _description2Txt })
            if (field != null) field.Text = "";
        TabContentList.Clear();
        ShowSidePanel = false;
        (Itemtitle, HeadingTransform, TitleImageTransform, TabSidePanel, TabItemContainer, Description1Transform) = (null, null, null, null, null, null);
        (Description2Transform, Description2ObjTransform, Description2FullPageTransform, Description2FullPageObjTransform, CrossButtonTransform, ImageLoaderTransform) = (null, null, null, null, null, null);
        (_titleTxt, _headingTxt, _description1Txt, _description2Txt, _description2FullPaageTxt, _titleImage, _crossButton) = (null, null, null, null, null, null, null);
        // Cleared before the wait, not after: a second press then stops at the check above, and a
        // panel opened meanwhile is not touched, since the rest works on the local reference.
        ContentInstantiatedPrefab = null;
        if (panel.Find("LinkContent") is { } body) Tween.Scale(body, Vector3.Zero, waitTime);
        yield return Wait.Seconds(waitTime);
        if (panel.IsAlive()) Runtime.Destroy(panel);
    }
}
