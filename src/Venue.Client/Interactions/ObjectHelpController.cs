/*
 * Runs the help button of a scene object and the panel it opens. LateUpdate compares the own
 * avatar's distance with the current reach and switches the button and its collider; Press goes
 * through ClickOnHelptBtn to OpenCanvas, which fills a panel from the object's record, and
 * ClickOnCrossBtn shrinks and destroys it. Controllers share the scene's CheckInstantiatesHelpUI,
 * so OpenCanvas first destroys the panel found there, whichever object opened it. lang must be set
 * before OpenCanvas, since it picks both the template and the text.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Templates;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.Tweens;
using Venue.Engine.UI;

namespace Venue.Client.Interactions;

#pragma warning disable IDE1006 // names follow the scene's JSON keys

/// <summary>
/// An object's help button: shown while the own avatar is near (3 units, 15 while the assistant's help
/// command is on), it opens the object's help text in English or its second language. One help panel
/// is open in the scene at a time.
/// </summary>
public sealed class ObjectHelpController : Component
{
    public const float NearDistance = 3f, CommandDistance = 15f;
    public sceneObject? _sceneObject;
    public string lang = "EN";
    public Node? helpUI;
    public WebContentToggle? webcontentToggle;
    public Node? croeeBtn, _headingTransform, TextArea;
    public Label? _headingTxt, _helpText;
    public float distance = float.MaxValue, distanceOffset = NearDistance;
    public bool helpCommand;
    public float waitTime = 0.2f;

    /// <summary>The help button on an object's help anchor: a round "?" the controller shows and hides.</summary>
    public static ObjectHelpController AttachTo(Node anchor)
    {
        // LateUpdate shows and hides the anchor's child 0, so this sphere has to be the anchor's
        // first child.
        var button = Primitives.Create(PrimitiveType.Sphere, anchor);
        button.Name = "HelpButton";
        button.LocalScale = new Vector3(0.3f);
        // Clicks must land on the anchor, where Press looks for the controller, so the sphere
        // gives up its own collider and the anchor gets a box below.
        if (button.GetComponent<Collider>() is { } c) anchor.Runtime.Destroy(c);
        if (button.GetComponent<MeshRenderer>() is { } r)
            r.SharedMaterial = new Material(Shader.Find(ModelLoader.UnlitShader) ?? Shader.Unlit, "HelpButton") { Color = new Color(0.09f, 0.36f, 0.62f, 1f) };
        var mark = new Node("Mark", button) { LocalPosition = new Vector3(0, 0, -0.52f), LocalScale = new Vector3(0.5f), LocalEulerAngles = new Vector3(0, 180, 0) };
        var text = mark.AddComponent<TextMesh>();
        text.Text = "?";
        text.FontSize = 40;
        text.CharacterSize = 1f;
        text.Color = Color.White;
        text.Anchor = Venue.Engine.Rendering.TextAnchor.MiddleCenter;
        anchor.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        return anchor.AddComponent<ObjectHelpController>();
    }

    protected override void Awake()
    {
        waitTime = 0.2f;
        (GetComponent<UIEvents3d>() ?? AddComponent<UIEvents3d>()).buttonType = Buttons3D.ObjectHelpButton;
    }

    /// <summary>
    /// The comparison is strict: at exactly 3 units the button is hidden, and at 10 units it shows
    /// only while helpCommand raises the reach to 15. Without a living avatar the last state stays.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Session.WSClient.instance?.myAvatar is not { } own || !own.IsAlive()) return;
        distance = Vector3.Distance(own.Position, Node.Position);
        distanceOffset = helpCommand ? CommandDistance : NearDistance;
        if (Node.ChildCount == 0) return;
        bool near = distance < distanceOffset;
        Node.GetChild(0).SetActive(near);
        // The collider sits on the anchor, not on the hidden child, so it has to be switched as
        // well or an invisible button would still take clicks.
        if (GetComponent<Collider>() is { } c) c.Enabled = near;
    }

    /// <summary>The assistant's help command widens every help button's reach for ten seconds.</summary>
    public static void HelpCommand(Runtime runtime)
    {
        foreach (var h in runtime.FindObjectsOfType<ObjectHelpController>(includeInactive: true))
        {
            h.helpCommand = true;
            // Dropping the pending end restarts the ten seconds: a command at 0 s and another at 6
            // s end at 16 s, not at 10 s.
            h.CancelInvoke(nameof(EndHelpCommand));
            h.Invoke(h.EndHelpCommand, 10f);
        }
    }

    void EndHelpCommand() => helpCommand = false;

    public static void Press(Node button) =>
        button.GetComponent<ObjectHelpController>()?.ClickOnHelptBtn(Buttons3D.ObjectHelpButton, button);

    /// <summary>
    /// Each accepted click goes back to English, even if the panel was last read in the second
    /// language. A click that falls on the UI is ignored, so an open panel shields the button
    /// behind it.
    /// </summary>
    public void ClickOnHelptBtn(Buttons3D buttons3D, Node obj)
    {
        _ = obj;
        if (InputState.IsPointerOverUi) return;
        _sceneObject = Record();
        if (buttons3D != Buttons3D.ObjectHelpButton) return;
        lang = "EN";
        OpenCanvas();
    }

    /// <summary>
    /// The record comes from the root's ModelLoader, else from the parent's; null when neither has
    /// one.
    /// </summary>
    sceneObject? Record() => Node.Root.GetComponent<ModelLoader>()?.s ?? Node.Parent?.GetComponent<ModelLoader>()?.s;

    public void OpenCanvas()
    {
        // Opened before any click (by a host call): the object is the one the button stands on.
        _sceneObject ??= Record();
        var scene = SceneManagement.instance;
        if (scene != null)
        {
            if (scene.CheckInstantiatesHelpUI.IsAlive()) Runtime.Destroy(scene.CheckInstantiatesHelpUI!);
            scene.CheckIsUIOpen();
        }
        // Covers a panel of this controller that the scene does not hold, for example when there
        // was no SceneManagement instance to register it.
        if (helpUI.IsAlive()) Runtime.Destroy(helpUI!);
        HelpPanel.Register(Runtime);
        helpUI = Runtime.Templates.Instantiate(lang == "EN" ? HelpPanel.English : HelpPanel.Second);
        if (helpUI == null) return;
        if (scene != null)
        {
            scene.CheckInstantiatesHelpUI = helpUI;
            scene.externalItem.Add(helpUI);
        }
        // Without a record the panel still opens, with empty content, and keeps the template's
        // description.
        var content = _sceneObject?.help.content ?? new HelpContent();
        webcontentToggle = helpUI.Find("HelpContent/ToggleGroupLang")?.GetComponent<WebContentToggle>();
        if (webcontentToggle != null)
        {
            webcontentToggle.HelpCanvasContentHandler = this;
            webcontentToggle.isHelpPanel = true;
            webcontentToggle.Preset(lang);
            // Another code leaves the toggles as the template has them.
            if (content.otherLanguage is "ar" or "ur" or "en")
            {
                // "ur" shows the first and third toggles, "ar" the first and second, "en" the
                // first alone.
                webcontentToggle.toggleBtn[0]?.SetActive(true);
                webcontentToggle.toggleBtn[1]?.SetActive(content.otherLanguage == "ar");
                webcontentToggle.toggleBtn[2]?.SetActive(content.otherLanguage == "ur");
            }
        }
        croeeBtn = helpUI.Find("HelpContent/CrossButton");
        _headingTransform = helpUI.Find("HelpContent/Heading");
        TextArea = helpUI.Find("HelpContent/DescriptionScrollFullPage/Viewport/Content/Description");
        if (croeeBtn == null || _headingTransform == null || TextArea == null) return;
        croeeBtn.GetComponent<Button>()?.OnClick.AddListener(() => StartRoutine(ClickOnCrossBtn()));
        _headingTxt = _headingTransform.GetComponent<Label>();
        _helpText = TextArea.GetComponent<Label>();
        if (_headingTxt != null) _headingTxt.Text = (_sceneObject?.name ?? "") + " Help ";
        // When the chosen language has no text neither branch runs, and the template's description
        // and font stay. Any lang other than exactly "EN" counts as the second language.
        if (lang == "EN" && !string.IsNullOrEmpty(content.englishContent))
        {
            SetFonts(Fonts.Default, TextDirection.Auto);
            if (_helpText != null)
            {
                _helpText.Text = content.englishContent;
                TextArea.GetComponent<HighlightCopyFreeform>()?.SetNewText(content.englishContent);
            }
        }
        else if (lang != "EN" && !string.IsNullOrEmpty(content.otherLanguageContent))
        {
            SetFonts(Fonts.Arabic, TextDirection.RightToLeft);
            if (_helpText != null) _helpText.Text = content.otherLanguageContent;
        }
        if (helpUI.ChildCount > 0) Tween.Scale(helpUI.GetChild(0), Vector3.One, waitTime);
    }

    void SetFonts(Font font, TextDirection direction)
    {
        foreach (var label in new[] { _headingTxt, _helpText })
        {
            if (label == null) continue;
            label.Font = font;
            label.Direction = direction;
        }
    }

    /// <summary>
    /// Keeps the panel in a local because helpUI may point to a newer panel once the wait is over.
    /// The fields and the scene's slot are cleared only if they still refer to the panel closed
    /// here.
    /// </summary>
    public IEnumerator ClickOnCrossBtn()
    {
        if (!helpUI.IsAlive()) yield break;
        var panel = helpUI!;
        if (panel.ChildCount > 0) Tween.Scale(panel.GetChild(0), Vector3.Zero, waitTime);
        yield return Wait.Seconds(waitTime);
        if (panel.IsAlive()) Runtime.Destroy(panel);
        if (ReferenceEquals(helpUI, panel)) (helpUI, webcontentToggle, croeeBtn, _headingTransform, TextArea, _headingTxt, _helpText) = (null, null, null, null, null, null, null);
        if (SceneManagement.instance is { } scene && ReferenceEquals(scene.CheckInstantiatesHelpUI, panel)) scene.CheckInstantiatesHelpUI = null;
    }

    /// <summary>
    /// Reopens the panel after lang has changed. The pause equals the default waitTime, so the old
    /// panel has shrunk by then; if it still exists, OpenCanvas destroys it, and the reference
    /// checks in ClickOnCrossBtn leave the new one alone.
    /// </summary>
    public IEnumerator GetLinkContentNow()
    {
        StartRoutine(ClickOnCrossBtn());
        yield return Wait.Seconds(0.2f);
        OpenCanvas();
    }
}
