using System.Collections;
using Venue.Client.Conversation;
using Venue.Client.Core;
using Venue.Engine.Audio;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Commerce;

/// <summary>
/// The catalogue's search bar: a typed keyword (Enter or the search button) or a spoken one (a
/// recording tagged "ProductSearch", transcribed by the server) narrows the products on the tables;
/// an empty keyword shows them all again. A refused search shows the warning and plays its sound.
/// </summary>
public sealed class SearchBarProductCatalog : Component
{
    public InputField? inputField;
    public Node? micButton, micButtonD;
    public Node? warningTextAndSounds;

    protected override void Start()
    {
        micButton?.SetActive(false);
        inputField?.OnSubmit.AddListener(Search);
    }

    ProductCatalogueHandler? Catalogue => Runtime.FindObjectOfType<ProductCatalogueHandler>(includeInactive: true);

    /// <summary>The typed search: the field's text as the keyword.</summary>
    public void Search(string text) => Catalogue?.SearchMethod((text ?? "").Trim());

    public void SetWarning(AudioClip? audio)
    {
        if (warningTextAndSounds == null) return;
        warningTextAndSounds.SetActive(true);
        var source = warningTextAndSounds.GetComponent<AudioSource>();
        if (source != null && audio != null) source.PlayOneShot(audio);
        float length = source?.Clip?.Length ?? audio?.Length ?? 0f;
        CancelInvoke(nameof(HideWarning));
        Invoke(nameof(HideWarning), Math.Max(length, 2f));
    }

    public void HideWarning() => warningTextAndSounds?.SetActive(false);

    public IEnumerator SendRequestTranslateAudio(string audioHash)
    {
        bool translate = Player.PermissionsController.instance?.sceneResponse?.permissions?.settings?.genAI?.allowed == true;
        yield return ProcessRequestTranslateAudio(ApiCall.Platform("translateAudio"), new TranslateAudioRequest { audioHash = audioHash ?? "", translate = translate });
    }

    public IEnumerator ProcessRequestTranslateAudio(string uri, TranslateAudioRequest request)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(uri, request, r => reply = r);
        if (reply == null || !ApiCall.TryDecode<TranslateAudioResponse>(reply, "translateAudio", out var response)) yield break;
        if (response.responseCode != 200) yield break;
        var text = response.data.text ?? "";
        if (inputField != null) inputField.Text = text;
        Catalogue?.SearchMethod(text);
    }
}
