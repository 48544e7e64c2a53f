/*
 * Builds a small dialog that turns typed text into a model address and hands it to the editor's
 * editMode_UploadGLB. Build creates the hidden box and wires its buttons, Open shows it, and
 * Choose picks the route. A web address goes straight to the editor, while other text is treated
 * as a local path and goes through UploadFile, which posts the file and uses the address in the
 * reply. Failures on the upload route are written to the status line and leave the dialog open for
 * another try.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Templates;
using Venue.Engine.Net;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.UI;

namespace Venue.Client.Editor;

/// <summary>
/// The desktop's way to a model address for the editor: a model file of this computer is uploaded to the
/// server first (which checks it), a web address is taken as it is; either is then placed beside the avatar.
/// </summary>
public sealed class ModelChooser : Component
{
    public const string UploadPath = "API/VIVADUZIV/uploadGlb";
    /// <summary>
    /// 64 MiB, or 67,108,864 bytes; a file of exactly this size still passes, as only a greater
    /// length is refused.
    /// </summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public EditorModeController? editor;
    public InputField? pathField;
    public Button? uploadButton, cancelButton;
    public Label? statusText;
    /// <summary>
    /// True while an upload request is awaited, so that a second click on the button cannot start
    /// another.
    /// </summary>
    bool _busy;

    public static ModelChooser Build(Node root, EditorModeController editor)
    {
        var box = Ui.Rect(root, "ModelChooser", new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(700, 260));
        Ui.Panel(box, EditorPanel.Glass);
        var chooser = box.AddComponent<ModelChooser>();
        chooser.editor = editor;
        Ui.Text(box, "Title", "Add a model", 28, new Vector2(0.5f, 1f), new Vector2(0, -35), new Vector2(660, 40), Color.White);
        chooser.pathField = Ui.Input(box, "Path", "Model file (.glb) on this computer, or its web address", ContentType.Standard, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(640, 54));
        chooser.statusText = Ui.Text(box, "Status", "", 20, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(640, 34), new Color(1f, 0.85f, 0.4f, 1f));
        chooser.uploadButton = Ui.Button(box, "Upload", "Place it", new Vector2(0.5f, 0f), new Vector2(-120, 45), new Vector2(200, 54));
        chooser.cancelButton = Ui.Button(box, "Cancel", "Cancel", new Vector2(0.5f, 0f), new Vector2(120, 45), new Vector2(200, 54), Ui.Danger);
        chooser.uploadButton.OnClick.AddListener(chooser.Choose);
        chooser.cancelButton.OnClick.AddListener(() => box.SetActive(false));
        // The editor's button must be assigned before Build runs, since a null one is skipped and
        // never wired later.
        editor.uploadNewGLBButton?.OnClick.AddListener(chooser.Open);
        box.SetActive(false);
        return chooser;
    }

    public void Open()
    {
        // Only the old status is cleared; the path typed last time stays in the field.
        if (statusText != null) statusText.Text = "";
        Node.SetActive(true);
    }

    public void Choose()
    {
        if (_busy || editor == null) return;
        // Strips the quotes around a pasted path, so "C:\my models\a.glb" with its quotes becomes
        // a plain path.
        var text = (pathField?.Text ?? "").Trim().Trim('"');
        // The scheme test matters because a path such as C:\a.glb also parses as an absolute
        // address, with the scheme file, and must go on to the upload.
        if (Uri.TryCreate(text, UriKind.Absolute, out var url) && url.Scheme is "http" or "https")
        {
            Node.SetActive(false);
            editor.editMode_UploadGLB(url.AbsoluteUri);
            return;
        }
        StartRoutine(UploadFile(text));
    }

    IEnumerator UploadFile(string path)
    {
        byte[] bytes;
        try
        {
            // An empty path makes FileInfo throw ArgumentException, which ends in the cannot be
            // read message below.
            var info = new FileInfo(path);
            if (!info.Exists || !info.Extension.Equals(".glb", StringComparison.OrdinalIgnoreCase)) { Say("Choose a .glb file or a web address."); yield break; }
            if (info.Length > MaxFileBytes) { Say("That model is too large."); yield break; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Say("That file cannot be read.");
            yield break;
        }
        _busy = true;
        Say("Uploading...");
        using var web = WebRequest.Post(Configurations.Join(Configurations.baseURL, UploadPath),
            new MultipartForm().AddFile("file", bytes, "model.glb", "model/gltf-binary"));
        web.SetRequestHeader("token", LoginTokenController.sessionToken ?? "");
        yield return web.Send();
        // Cleared before the reply is judged, so every exit below allows a retry.
        _busy = false;
        if (web.Result == WebResult.ConnectionError) { Say("The server did not answer."); yield break; }
        Json.TryFromJson<UploadGlbReply>(web.Text, out var reply);
        var address = reply?.data?.path;
        // The status is the one inside the JSON body; a missing reply gives null, which also
        // differs from 200.
        if (reply?.status != 200 || string.IsNullOrEmpty(address))
        {
            Say(reply?.responseDescription is { Length: > 0 } why ? why : "The model was not taken.");
            yield break;
        }
        // Placed before the chooser hides: hiding its node ends this routine (and clears what it holds).
        editor?.editMode_UploadGLB(address);
        Node.SetActive(false);
    }

    void Say(string text)
    {
        if (statusText != null) statusText.Text = text;
    }
}

public sealed class UploadGlbReply
{
    public int status;
    public string? messageStatus;
    public string? responseDescription;
    public UploadGlbPath data = new();
}

public sealed class UploadGlbPath
{
    public string? path;
}
