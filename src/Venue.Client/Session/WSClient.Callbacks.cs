using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.Tweens;
using Venue.Engine.UI;

namespace Venue.Client.Session;

/// <summary>The payment module's result. Only the type and the transaction reference are used; the card fields are never logged, shown, stored or passed on.</summary>
public sealed class paymentStatusResponse
{
    public string type = "";
    public string transactionID = "";
    public string cvv = "";
    public string cardHolderName = "";
    public string cardNumber = "";
    public string cardExpiry = "";
}

// What the host reports back by name: recordings, transcripts and spoken commands, payment,
// identity results, documents and the native keyboard.
public sealed partial class WSClient
{
    public bool startProcessingCommands, isProcessing, isDoingStuffNow;
    /// <summary>The listening panel: child 0 carries the status text, child 1 the images.</summary>
    public Node? spectrumPanel;
    /// <summary>The transcript the command test runs.</summary>
    public string transcript = "";

    /// <summary>The transaction reference of the latest completed payment.</summary>
    public string lastTransactionID = "";

    /// <summary>
    /// The consumer of each recording tag: the routine a finished upload starts (with the file's hash) on the hub,
    /// or null when the scene has no such consumer. A feature that consumes recordings adds its tag here.
    /// </summary>
    public static readonly Dictionary<string, Func<WSClient, string, IEnumerator?>> RecordingConsumers = new(StringComparer.Ordinal)
    {
        [Conversation.RecordingContext.BOT] = (_, hash) => Conversation.BotHandler.instance?.TranscribeQuestion(hash),
        [Conversation.RecordingContext.Chat] = (hub, hash) =>
            hub.Runtime.FindObjectsOfType<Conversation.ChatPanelRefrences>().FirstOrDefault(p => p.Node.ActiveInHierarchy)?.SendRequestTranslateAudio(hash),
        [Conversation.RecordingContext.Feedback] = (hub, hash) =>
        {
            // The kiosk waiting on its spoken message, else the scene's first.
            var kiosks = hub.Runtime.FindObjectsOfType<Services.FeedbackAndComplain>(includeInactive: true);
            var kiosk = kiosks.FirstOrDefault(k => k.loadingCircleVoice?.ActiveSelf == true) ?? kiosks.FirstOrDefault();
            if (kiosk == null) return null;
            kiosk.fileHash = hash;
            kiosk.StartRoutine(kiosk.SendRequestTranslateAudio(hash));
            return null;
        },
        // A form panel's recording fills the panel waiting on it (else the first open one of its kind).
        [Conversation.RecordingContext.EF] = (hub, hash) =>
        {
            var panel = Services.EformVoiceFilling.Waiting(hub.Runtime.FindObjectsOfType<Services.EformInternalComponents>(), p => p.loaderIcon);
            panel?.StartRoutine(panel.SendFillEformFieldsAPIReq(hash));
            return null;
        },
        [Conversation.RecordingContext.CEF] = (hub, hash) =>
        {
            var panel = Services.EformVoiceFilling.Waiting(hub.Runtime.FindObjectsOfType<Services.ComplexEformsInternalComponents>(), p => p.loaderIcon);
            panel?.StartRoutine(panel.SendFillEformFieldsAPIReq(hash));
            return null;
        },
        // The catalogue's search bar hears it even while hidden; the address board's microphone only while shown.
        [Conversation.RecordingContext.ProductSearch] = (hub, hash) =>
            hub.Runtime.FindObjectOfType<Commerce.SearchBarProductCatalog>(includeInactive: true)?.SendRequestTranslateAudio(hash),
        [Conversation.RecordingContext.ShippingAddress] = (hub, hash) =>
            hub.Runtime.FindObjectOfType<Commerce.ShippingAddressAudioControls>()?.SendRequestTranslateAudio(hash),
    };

    public void AudioRecordingComplete(string result)
    {
        try
        {
            var parts = (result ?? "").Split('|');
            var tag = parts[0];
            var hash = parts[1];
            if (RecordingConsumers.TryGetValue(tag, out var consumer) && consumer(this, hash) is { } routine) StartRoutine(routine);
            DebugController.Log("Audio: Audio recording has context" + tag);
            DebugController.Log("Audio: Audio recording has completed with hash" + hash);
        }
        catch (Exception e)
        {
            DebugController.LogError("WSClient AudioRecordingComplete: " + e.Message);
        }
    }

    public void AudioRecordingFailed(string context)
    {
        if (context == Conversation.RecordingContext.BOT && Conversation.BotHandler.instance?.botChatPanel is { } panel)
            panel.GetComponent<Conversation.ChatPanelRefrences>()?.StopMicPressAnimation();
        // A form panel waiting on its recording gets its microphone back.
        if (context == Conversation.RecordingContext.EF)
            Runtime.FindObjectsOfType<Services.EformInternalComponents>().FirstOrDefault(p => p.loaderIcon?.ActiveSelf == true)?.RecordingFailed();
        if (context == Conversation.RecordingContext.CEF)
            Runtime.FindObjectsOfType<Services.ComplexEformsInternalComponents>().FirstOrDefault(p => p.loaderIcon?.ActiveSelf == true)?.RecordingFailed();
        DebugController.Log("Audio: Audio recording has failed due to some reason. Context :" + context);
    }

    /// <summary>Runs <see cref="transcript"/> through the spoken-command road, as a recognised phrase would.</summary>
    public void TestCommandRecognition() => TranscriptToSend(transcript);

    /// <summary>A transcript: the wake word opens command mode; while it is open, phrases run commands; with the camera on it goes to the agent.</summary>
    public void TranscriptToSend(string text)
    {
        text ??= "";
        DebugController.Log("Transcript Received: " + text);
        var wakeWord = (Scenes.SceneManagement.instance?.sceneResponse.permissions.wakeWord ?? "").ToLowerInvariant().Trim();
        var spoken = text.ToLowerInvariant().Trim();
        if (text.Length > 0 && wakeWord.Length > 0)
        {
            DebugController.Log("Transcript wakeWord : " + wakeWord);
            int at = spoken.IndexOf(wakeWord, StringComparison.Ordinal);
            if (at >= 0)
            {
                DebugController.Log("transcript.Contains(wakeWord)");
                var rest = spoken[(at + wakeWord.Length)..].Trim();
                DebugController.Log("SR: Wake Word detected, opening spectrum panel. remaining string :" + rest);
                startProcessingCommands = true;
                StartRoutine(OpenSpectrumPanel());
                if (rest.Length > 0)
                {
                    DebugController.Log("Command found after wake word, processing command.");
                    ExecuteMatchingCommands(rest);
                    return;
                }
                CancelInvoke(nameof(StopProcessingCommands));
                Invoke(nameof(StopProcessingCommands), 15f);
            }
        }
        if (startProcessingCommands) ExecuteMatchingCommands(spoken);
        if (isCallConnected) SendVideoSpeechTranscript(text);
    }

    /// <summary>Runs the first allowed command whose keywords or alternates each phrase contains (ignoring case).</summary>
    public void ExecuteMatchingCommands(string command)
    {
        var config = Scenes.SceneManagement.instance?.sceneResponse.permissions.commandsConfig
            ?? throw new InvalidOperationException("no commands configured");
        bool any = false;
        foreach (var piece in command.Split(new[] { " and ", "," }, StringSplitOptions.RemoveEmptyEntries))
        {
            DebugController.Log("pontential command : " + piece);
            var phrase = piece.Trim();
            var winner = config.SelectMany(c => c.commands)
                .FirstOrDefault(c => c.allowed && !string.IsNullOrEmpty(c.keywords)
                    && (phrase.Contains(c.keywords, StringComparison.OrdinalIgnoreCase)
                        || c.alternates.Any(a => !string.IsNullOrEmpty(a) && phrase.Contains(a, StringComparison.OrdinalIgnoreCase))));
            if (winner == null) continue;
            any = true;
            StartRoutine(ExecuteCommand(winner.type ?? ""));
            DebugController.Log("Executing command: " + winner.type + " for keyword: " + winner.keywords);
        }
        if (!any) DebugController.Log("No matching commands found in the transcript.");
    }

    /// <summary>Raised with a matched command's name; the command executor attaches here.</summary>
    public event Action<string>? CommandRecognised;

    public IEnumerator ExecuteCommand(string type)
    {
        isProcessing = true;
        if (spectrumPanel != null) Tween.Scale(spectrumPanel, Vector3.One, 0.2f);
        StartRoutine(DoStuff());
        yield return Wait.Seconds(1f);
        isProcessing = false;
        DebugController.Log("Command Received: " + type);
        if (type.Length > 0) CommandRecognised?.Invoke(type);
        if (spectrumPanel != null)
        {
            Tween.Scale(spectrumPanel, Vector3.Zero, 0.2f);
            SetStatus("");
            spectrumPanel.SetActive(false);
        }
        startProcessingCommands = false;
    }

    public void StopProcessingCommands()
    {
        DebugController.Log("Procesing commnads has stopped now");
        foreach (var image in PanelImages())
            Tween.Fade(image, () => image.Color, c => image.Color = c, 0, 0.5f);
        SetStatus("");
        startProcessingCommands = false;
    }

    IEnumerable<Image> PanelImages() =>
        spectrumPanel != null && spectrumPanel.ChildCount > 1 ? spectrumPanel.GetChild(1).GetComponentsInChildren<Image>(includeInactive: true) : Enumerable.Empty<Image>();

    void SetStatus(string text)
    {
        if (spectrumPanel != null && spectrumPanel.ChildCount > 0 && spectrumPanel.GetChild(0).GetComponent<Label>() is { } label) label.Text = text;
    }

    public IEnumerator OpenSpectrumPanel()
    {
        if (spectrumPanel == null) yield break;
        spectrumPanel.SetActive(true);
        Tween.Scale(spectrumPanel, Vector3.One, 0.2f);
        isDoingStuffNow = false;
        isProcessing = false;
        for (int dots = 0; !isDoingStuffNow && startProcessingCommands; dots = (dots + 1) % 4)
        {
            SetStatus("Processing " + new string('.', dots));
            yield return Wait.Seconds(0.5f);
        }
    }

    public IEnumerator DoStuff()
    {
        isDoingStuffNow = true;
        if (spectrumPanel == null) yield break;
        spectrumPanel.SetActive(true);
        var images = PanelImages().ToList();
        var spins = images.Select(i => Tween.RotateBy(i.Node, new Vector3(0, 0, 360), 1.5f).SetEase(Ease.Linear).SetLoops(-1)).ToList();
        for (int dots = 0; isProcessing; dots = (dots + 1) % 4)
        {
            SetStatus("Processing" + new string('.', dots));
            foreach (var image in images)
                Tween.Fade(image, () => image.Color, c => image.Color = c, 0.5f, 0.5f).SetLoops(2, LoopType.Yoyo);
            yield return Wait.Seconds(0.5f);
        }
        SetStatus("");
        foreach (var spin in spins) spin.Kill();
        foreach (var image in images)
        {
            var c = image.Color;
            image.Color = new Venue.Engine.Rendering.Color(c.R, c.G, c.B, 1);
            image.Node.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>Host call: audio levels; the first one sizes the listening panel.</summary>
    public void ReceiveSpectrumData(string levels)
    {
        if (isProcessing) return;
        var values = (levels ?? "").Split(',').Select(p => float.Parse(p.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture)).ToList();
        if (values.Count == 0 || spectrumPanel == null) return;
        float s = SpectrumScale(values[0]);
        Tween.Scale(spectrumPanel, new Vector3(s, s, 0), 0.2f).SetEase(Ease.InOutSine);
    }

    public static float SpectrumScale(float level) => level >= 0 ? 0.5f + Math.Min(level, 100) / 100f * 0.8f : 0.5f;

    /// <summary>Host call: the payment module's result. A result without a transaction reference is no success.</summary>
    public void cryptoPaymentSuccess(string json)
    {
        paymentStatusResponse? status = null;
        if (!string.IsNullOrWhiteSpace(json) && Json.TryFromJson<paymentStatusResponse>(json, out var parsed)) status = parsed;
        if (status == null || status.transactionID.Length == 0 || (status.type.Length > 0 && !status.type.Equals("success", StringComparison.OrdinalIgnoreCase)))
        {
            // Nothing proves a payment: report it as failed rather than successful.
            cryptoPaymentError("the payment module reported no transaction");
            return;
        }
        lastTransactionID = status.transactionID;
        DebugController.Log("Payment Success: Transaction commmited on blockchain with following TransactionID: " + status.transactionID);
        PaymentCompleted?.Invoke(status.transactionID);
        Commerce.PaymentResults.Succeeded(this, status);
    }

    /// <summary>Raised with the transaction reference of a completed payment; the cart creates the order here.</summary>
    public event Action<string>? PaymentCompleted;

    /// <summary>Raised with the error text of a failed payment; the payment canvas shows it.</summary>
    public event Action<string>? PaymentFailed;

    public void cryptoPaymentError(string error)
    {
        DebugController.Log("Payment Error: " + error);
        PaymentFailed?.Invoke(error ?? "");
        Commerce.PaymentResults.Failed(this, error ?? "");
    }

    /// <summary>Host call: the native keyboard types into a named field ("target|characters").</summary>
    public void SendChatCharacter(string text)
    {
        var (target, chars) = KeyboardTarget(text);
        var field = KeyboardField(target);
        if (field != null) field.Text += chars;
    }

    /// <summary>Host call: the native keyboard's Enter on a named field; only that field's own action runs.</summary>
    public void SendChatEnterCharacter(string text)
    {
        var (target, chars) = KeyboardTarget(text);
        switch (target)
        {
            case "chat" or "botChat":
                Chat?.FirstOpenPanel()?.OnPressSend(null);
                break;
            case "sbpc":
                // What was typed stays in the field and is the keyword searched for.
                var bar = Runtime.FindObjectOfType<Commerce.SearchBarProductCatalog>(includeInactive: true) ?? throw new InvalidOperationException("no product search bar");
                if (bar.inputField is not { } field) throw new InvalidOperationException("the product search bar has no field");
                field.Text += chars.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
                bar.Search(field.Text);
                break;
            case "otp1" or "otp2" or "otp3" or "otp4":
                (Runtime.FindObjectOfType<OTPHandler>(includeInactive: true) ?? throw new InvalidOperationException("no one-time password panel")).SetOnClickSubmit();
                break;
            case "complaintFeedback":
                Runtime.FindObjectOfType<Services.ComplaintAndFeedbackCanvas>(includeInactive: true)?.SetSubmit();
                break;
            case "pinHandler":
                (Runtime.FindObjectOfType<Services.PinHandler>(includeInactive: true) ?? throw new InvalidOperationException("no pin panel")).TaskOnClick_Pin_SaveNote();
                break;
            case "MFA0" or "MFA1":
                (OpenPinPad(target == "MFA0" ? 0 : 1) ?? throw new InvalidOperationException("no pin pad entry open")).CheckPinCode();
                break;
        }
    }

    /// <summary>
    /// The pin pad whose entry box shows the given entry: its first container takes the PIN, its second the one-time
    /// code. The keyboard types into the pad the visitor opened.
    /// </summary>
    Widgets.PinPadControls? OpenPinPad(int entry) =>
        Runtime.FindObjectsOfType<Widgets.PinPadControls>().FirstOrDefault(p => (entry == 0 ? p.StaticContainer : p.MFAContainer) is { ActiveInHierarchy: true });

    InputField? PinPadField(int entry) =>
        OpenPinPad(entry) is { } pad ? (entry == 0 ? pad.StaticContainer : pad.MFAContainer)!.GetComponentInChildren<InputField>() : null;

    static (string Target, string Chars) KeyboardTarget(string? text)
    {
        var t = text ?? "";
        int bar = t.IndexOf('|');
        if (bar < 0) throw new FormatException("a keyboard text is 'target|characters'");
        return (t[..bar], t[(bar + 1)..]);
    }

    InputField? KeyboardField(string target)
    {
        var otp = Runtime.FindObjectOfType<OTPHandler>(includeInactive: true);
        return target switch
        {
            "otp1" => otp?.input1,
            "otp2" => otp?.input2,
            "otp3" => otp?.input3,
            "otp4" => otp?.input4,
            "chat" or "botChat" => Chat?.FirstOpenPanel()?.inputField,
            "complaintFeedback" => Runtime.FindObjectOfType<Services.ComplaintAndFeedbackCanvas>(includeInactive: true)?.inputField,
            "sbpc" => Runtime.FindObjectOfType<Commerce.SearchBarProductCatalog>(includeInactive: true)?.inputField,
            "pinHandler" => Runtime.FindObjectOfType<Services.PinHandler>(includeInactive: true)?.PinInputField,
            "MFA0" => PinPadField(0),
            "MFA1" => PinPadField(1),
            _ => null,
        };
    }
}
