using System.Collections;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Services;

/// <summary>
/// Filling a form panel by voice, for both panel kinds: the microphone button's two presses (record, then stop
/// and wait), asking the server for the values a recording names, and writing them into the rows. Whatever goes
/// wrong, the microphone comes back with a word why, and nothing typed is touched.
/// </summary>
public static class EformVoiceFilling
{
    public const string Operation = "getFeildValueDetailsFromVoice";
    public const string Speak = "Speak", Stop = "Stop";
    public const string Listening = "Listening: say a field's name, then its value. Press Stop when done.";
    public const string NotSent = "Your voice could not be sent. Please try again or type the values.";
    public const string Filled = "Filled by voice. Please check the values before you submit.";
    public const string NotHeard = "Nothing was filled. Say a field's name, then its value.";

    /// <summary>One press of the microphone: starts the recording, or stops it and shows the loader.</summary>
    public static void Press(Conversation.Audio recorder, string context, ref bool isVoiceClicked, Button? mic, Node? loader, Action<string, bool> say)
    {
        if (!isVoiceClicked)
        {
            recorder.StartRecording(context);
            // A refused start said why through the recorder; the next press tries again.
            if (!recorder.isRecording) return;
            isVoiceClicked = true;
            Caption(mic, Stop);
            say(Listening, true);
            return;
        }
        recorder.StopRecording(context);
        isVoiceClicked = false;
        Caption(mic, Speak);
        loader?.SetActive(true);
        mic?.Node.SetActive(false);
        say("", true);
    }

    static void Caption(Button? mic, string text)
    {
        if (mic?.Node.GetComponentInChildren<Label>() is { } label) label.Text = text;
    }

    /// <summary>The microphone back and the loader away, with the reason when there is one.</summary>
    public static void Restore(Button? mic, Node? loader, Action<string, bool> say, string why)
    {
        loader?.SetActive(false);
        mic?.Node.SetActive(true);
        Caption(mic, Speak);
        say(why, why == Filled);
    }

    /// <summary>
    /// Asks the server for the values of the recording <paramref name="hash"/> for the form the panel was named after,
    /// and fills the panel's rows with them.
    /// </summary>
    public static IEnumerator Request(Node panel, Node? contentPanel, string hash, Button? mic, Node? loader, Action<string, bool> say)
    {
        var name = panel.Name;
        int cut = name.IndexOf('_');
        var body = new FeildValueDetailsRequest { mode = "audio", eformID = cut < 0 ? name : name[..cut], audio = hash ?? "" };
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(Operation), body, r => reply = r);
        if (!panel.IsAlive()) yield break;
        if (reply == null || reply.httpStatus >= 400)
        {
            Restore(mic, loader, say, NotSent);
            yield break;
        }
        if (!ApiCall.TryDecode<FeildValueDetailsResponse>(reply, Operation, out var answer))
        {
            Restore(mic, loader, say, "The server's answer could not be read. Please try again.");
            yield break;
        }
        if (answer.messageStatus != "SUCCESS")
        {
            Restore(mic, loader, say, string.IsNullOrWhiteSpace(answer.responseDescription) ? NotSent : answer.responseDescription!);
            yield break;
        }
        int filled = contentPanel == null ? 0 : Fill(contentPanel, answer.fields.recognizedFields);
        Restore(mic, loader, say, filled > 0 ? Filled : NotHeard);
    }

    /// <summary>
    /// Writes each recognised value into the rows it names (by row name or caption): a value list chooses the
    /// label, a dropdown the first option starting with the value (else its first), a text input takes the text,
    /// and toggles are on exactly when their name is the value in any letter case. Rows of hidden tabs are filled
    /// too. Returns how many rows were filled.
    /// </summary>
    public static int Fill(Node contentPanel, IEnumerable<RecognizedField> fields)
    {
        int filled = 0;
        foreach (var field in fields)
        {
            var fieldName = field.fieldName ?? "";
            var value = field.value ?? "";
            if (fieldName.Length == 0) continue;
            for (int i = 0; i < contentPanel.ChildCount; i++)
            {
                var row = contentPanel.GetChild(i);
                if (row.ChildCount < 2 || (row.Name != fieldName && row.GetChild(0).GetComponent<Label>()?.Text != fieldName)) continue;
                filled++;
                if (row.GetComponent<EformSearchableDropdown>() is { } list)
                {
                    list.OnItemSelected(value);
                    continue;
                }
                var widget = row.GetChild(1);
                if (widget.GetComponent<Dropdown>() is { } dropdown)
                {
                    int at = dropdown.Options.FindIndex(o => (o.Text ?? "").StartsWith(value, StringComparison.Ordinal));
                    dropdown.Value = Math.Max(at, 0);
                    dropdown.RefreshShownValue();
                }
                else if (widget.GetComponent<InputField>() is { } input) input.Text = value;
                else
                    foreach (var toggle in row.GetComponentsInChildren<Toggle>(includeInactive: true))
                        toggle.IsOn = string.Equals(toggle.Node.Name, value, StringComparison.OrdinalIgnoreCase);
            }
        }
        return filled;
    }

    /// <summary>
    /// The panel a finished recording belongs to: among the active panels, the one waiting on its voice, else the first.
    /// </summary>
    public static T? Waiting<T>(IEnumerable<T> panels, Func<T, Node?> loader) where T : Component =>
        panels.Where(p => p.Node.ActiveInHierarchy).OrderByDescending(p => loader(p)?.ActiveSelf == true).FirstOrDefault();
}

public sealed class FeildValueDetailsRequest
{
    public string mode = "";
    public string eformID = "";
    public string audio = "";
}

public sealed class FeildValueDetailsResponse
{
    public string? messageStatus, responseDescription, timestamp;
    public Fields fields = new();
    public string? input;
    public int responseCode;
}
