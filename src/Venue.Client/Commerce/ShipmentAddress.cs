/*
 * Fetches the visitor's shipping address, shows it on a board and replaces it by voice or typing.
 * The fetch writes one line into the board's label, and RegisteredLine reads that same label back,
 * so the label is the address's working copy on the client. The microphone control has to sit
 * below the board in the node tree: it records through Audio, later turns the recording's hash
 * into text, writes that to the parent board and starts the board's create request.
 */
using System.Collections;
using Venue.Client.Conversation;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Commerce;

/// <summary>The total board's shipping address: the visitor's registered address, or a notice when there is none.</summary>
public sealed class ShipmentAddress : Component
{
    /// <summary>
    /// Doubles as the marker for "no address": the fetch writes it and RegisteredLine compares
    /// against it, so both must keep using this constant.
    /// </summary>
    public const string NoAddress = "You do not have a shipment address registered please register first!!";

    public Label? shipmentTextField;

    /// <summary>The address an order carries: the board's text, or nothing while the board shows the notice.</summary>
    public static string RegisteredLine(Venue.Engine.Loop.Runtime runtime)
    {
        // A missing board, a missing label and the notice all come back as an empty string, so a
        // caller cannot tell them apart.
        var text = runtime.FindObjectOfType<ShipmentAddress>()?.shipmentTextField?.Text ?? "";
        return text == NoAddress ? "" : text;
    }

    public IEnumerator GetShipmentAddress()
    {
        yield return ProcessRequestProdcutReview(ApiCall.Platform("getShippingAddress"), new GetShipmentAddressRequest());
    }

    public IEnumerator ProcessRequestProdcutReview(string uri, GetShipmentAddressRequest request)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(uri, request, r => reply = r);
        // The reply stays null if Post ends without calling back. Here, as on a code other than
        // 200, the label keeps its previous text.
        if (reply == null || !ApiCall.TryDecode<ShipmentAddressResponse>(reply, "getShippingAddress", out var response)) yield break;
        if (response.responseCode != 200 || shipmentTextField == null) yield break;
        var d = response.data;
        shipmentTextField.Text = string.IsNullOrEmpty(d.addressLine1)
            ? NoAddress
            : d.addressLine1 + "," + (d.addressLine2 ?? "") + "," + (d.city ?? "");
    }

    public IEnumerator CreateNewShipmentAddres(string Address)
    {
        var request = new CreateNewShipmentAddressRequest { addressLine1 = Address ?? "" };
        yield return ProcessCreateNewShipmentAddress(ApiCall.Platform("createNewShippingAddress"), request);
    }

    public IEnumerator ProcessCreateNewShipmentAddress(string uri, CreateNewShipmentAddressRequest request)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(uri, request, r => reply = r);
        // The decoded reply is discarded, since OnAudioResponse has already put the new text on
        // the board.
        if (reply != null) ApiCall.TryDecode<CreateNewShipmentAddressResponse>(reply, "createNewShippingAddress", out _);
    }
}

/// <summary>
/// The address board's microphone: a first press records, a second stops, uploads and has the
/// recording transcribed; the transcript becomes the new address. The typed form of the same road
/// is <see cref="OnAudioResponse"/>, bound to the board's field.
/// </summary>
public sealed class ShippingAddressAudioControls : Component, IPointerDownHandler
{
    public Node? loaderIcon;
    public bool isVoiceClicked;

    protected override void Start() => loaderIcon?.SetActive(false);

    public void OnPointerDown(PointerEventData e) => OnMouseDown();

    public void OnMouseDown()
    {
        var renderer = Node.GetComponent<Renderer>();
        var recorder = Node.GetComponent<Audio>() ?? Node.AddComponent<Audio>();
        // isVoiceClicked tells the two presses apart: the first turns the button blue and records,
        // the second turns it white and stops.
        if (!isVoiceClicked)
        {
            SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
            renderer?.Material?.SetColor("_BaseColor", new Color(0, 0, 1, 1));
            recorder.StartRecording(RecordingContext.ShippingAddress);
            isVoiceClicked = true;
            return;
        }
        recorder.StopRecording(RecordingContext.ShippingAddress);
        renderer?.Material?.SetColor("_BaseColor", new Color(1, 1, 1, 1));
        // The button stays hidden behind the loader until OnAudioResponse brings it back.
        if (renderer != null) renderer.Enabled = false;
        loaderIcon?.SetActive(true);
        isVoiceClicked = false;
    }

    public IEnumerator SendRequestTranslateAudio(string audioHash)
    {
        // Translation is off whatever the scene's genAI permission says, unlike the recorder's own
        // command path.
        yield return ProcessRequestTranslateAudio(ApiCall.Platform("translateAudio"), new TranslateAudioRequest { audioHash = audioHash ?? "", translate = false });
    }

    public IEnumerator ProcessRequestTranslateAudio(string uri, TranslateAudioRequest request)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(uri, request, r => reply = r);
        if (reply == null || !ApiCall.TryDecode<TranslateAudioResponse>(reply, "translateAudio", out var response)) yield break;
        if (response.responseCode == 200) OnAudioResponse(response.data.text ?? "");
    }

    public void OnAudioResponse(string text)
    {
        if (Node.GetComponent<Renderer>() is { } renderer) renderer.Enabled = true;
        var board = Node.GetComponentInParent<ShipmentAddress>();
        if (board != null)
        {
            if (board.shipmentTextField != null) board.shipmentTextField.Text = text ?? "";
            board.StartRoutine(board.CreateNewShipmentAddres(text ?? ""));
        }
        loaderIcon?.SetActive(false);
    }
}
