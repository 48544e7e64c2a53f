using System.Collections;
using Venue.Client.Core;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Interactions;

/// <summary>
/// The EN / AR / UR switch of a content or help panel: switching a language on asks the panel's owner for
/// its content again in that language. Children "EN", "AR", "UR" carry the toggles.
/// </summary>
public sealed class WebContentToggle : Component
{
    public ObjectLinkContentHandler? contentHandler;
    public ObjectHelpController? HelpCanvasContentHandler;
    public bool isHelpPanel;
    public Node?[] toggleBtn = new Node?[3];
    public Toggle? en, ar, ur;

    protected override void Awake()
    {
        toggleBtn = [Node.Find("EN"), Node.Find("AR"), Node.Find("UR")];
        en = toggleBtn[0]?.GetComponent<Toggle>();
        ar = toggleBtn[1]?.GetComponent<Toggle>();
        ur = toggleBtn[2]?.GetComponent<Toggle>();
        en?.OnValueChanged.AddListener(OnValueChangedToggle);
        ar?.OnValueChanged.AddListener(OnValueChangedToggleAR);
        ur?.OnValueChanged.AddListener(OnValueChangedToggleUR);
    }

    /// <summary>
    /// Marks the panel's own language without a request: a notified switch here would ask for the content
    /// again, whose reply builds a new panel that presets again, without end.
    /// </summary>
    public void Preset(string code)
    {
        en?.SetIsOnWithoutNotify(code == "EN");
        ar?.SetIsOnWithoutNotify(code == "ar");
        ur?.SetIsOnWithoutNotify(code == "ur");
    }

    /// <summary>Which toggles a content panel offers, by the scene's second language.</summary>
    public void ShowForSecondLanguage(string? second)
    {
        toggleBtn[0]?.SetActive(second is "ar" or "ur");
        toggleBtn[1]?.SetActive(second == "ar");
        toggleBtn[2]?.SetActive(second == "ur");
    }

    public void OnValueChangedToggle(bool on) { if (on) Choose("EN"); }
    public void OnValueChangedToggleAR(bool on) { if (on) Choose("ar"); }
    public void OnValueChangedToggleUR(bool on) { if (on) Choose("ur"); }

    void Choose(string code)
    {
        if (isHelpPanel)
        {
            if (HelpCanvasContentHandler == null) return;
            HelpCanvasContentHandler.lang = code;
            HelpCanvasContentHandler.StartRoutine(ReopenHelp(HelpCanvasContentHandler));
            return;
        }
        if (contentHandler == null) return;
        contentHandler.lang = code;
        contentHandler.GetLinkContentNow();
        contentHandler.StartRoutine(CloseContent(contentHandler));
    }

    static IEnumerator ReopenHelp(ObjectHelpController help)
    {
        yield return Wait.Seconds(0.1f);
        yield return help.GetLinkContentNow();
    }

    static IEnumerator CloseContent(ObjectLinkContentHandler handler)
    {
        yield return Wait.Seconds(0.1f);
        yield return handler.ClickOnCrossBtn(0.3f);
        // A chosen language serves one request; the next click asks in the profile's language.
        handler.lang = handler.Runtime.FindObjectOfType<ProfileController>(includeInactive: true)?.currentSelectedLang ?? handler.lang;
    }
}
