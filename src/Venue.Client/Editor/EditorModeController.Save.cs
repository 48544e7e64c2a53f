/*
 * Turns the editor's nodes into one save request, posts it and reports the result.
 * RequestSetTransform builds the body through BuildSaveRequest, raises isSaving and starts
 * RequestSetTransformProcessRequest, which lowers the flag once the post ends. A confirmed save
 * closes the editor, while any other outcome leaves it open with the edits in place. Each node's
 * record supplies identity and type, and the node itself supplies the current transform.
 */
using System.Collections;
using System.Globalization;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;

namespace Venue.Client.Editor;

/// <summary>The layout save: every object the editor knows, created or updated, in one request.</summary>
public sealed partial class EditorModeController
{
    public const string SaveOperation = "saveSceneObject";
    /// <summary>
    /// Marks ids made in the editor. BuildSaveRequest chooses between create and update by this
    /// text alone, so every new object's id must contain it.
    /// </summary>
    public const string NewModelIdPrefix = "newglb_";
    public const string SavedText = "The layout was saved.";
    public const string NotSavedText = "The layout was not saved: ";
    public const string NoAnswerText = "The layout was not saved: the server did not answer.";

    public RequestObjectResponse? RequestObjectResponse;
    public RequestRoot? rr;
    /// <summary>Set while a save is on its way: a second press sends nothing.</summary>
    public bool isSaving;

    /// <summary>Builds the save from <see cref="List_SceneObjects"/> (one entry per id, or per name for videos) and sends it.</summary>
    public void RequestSetTransform()
    {
        if (isSaving) return;
        var url = ApiCall.Platform(SaveOperation);
        rr = BuildSaveRequest();
        DebugController.Log(url);
        var body = Json.ToJson(rr);
        DebugController.Log("<color=green> ObjectRequest: " + body + " </color>");
        // Raised only after the request is built and serialized, so an exception there cannot
        // leave saving blocked, and before the routine starts, since the routine lowers it.
        isSaving = true;
        StartRoutine(RequestSetTransformProcessRequest(url, System.Text.Encoding.UTF8.GetBytes(body)));
    }

    public RequestRoot BuildSaveRequest()
    {
        var scenes = SceneManagement.instance;
        var root = new RequestRoot { sceneID = scenes?.sceneResponse?.sceneID };
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in List_SceneObjects)
        {
            // Destroyed nodes and nodes without a record are left out of the request.
            if (!node.IsAlive() || node.GetComponent<ModelLoader>()?.s is not { } record) continue;
            // A video takes its name from the scene's stored record, because that name is both its
            // key below and the name sent.
            if (record.type == "video" && scenes?.sceneResponse?.objects.FirstOrDefault(o => o._id == record._id) is { } stored)
            {
                DebugController.Log("Setting video name : " + stored.name);
                record.name = stored.name;
            }
            // The first node with a key wins. Two videos sharing a name yield one entry, while
            // other objects are told apart by id.
            var key = (record.type == "video" ? record.name : record._id) ?? "";
            if (keys.Contains(key)) continue;
            if (string.IsNullOrEmpty(record._id))
            {
                DebugController.LogError("loader, loader.s, or loader.s._id is null");
                continue;
            }
            var o = new RequestObject
            {
                type = record.type,
                glbURL = record.glbURL,
                name = record.type == "video" ? record.name : node.Name,
                position = new ChangedPosition { x = Text(node.Position.X), y = Text(node.Position.Y), z = Text(node.Position.Z) },
                rotate = new ChangedRotation { x = Text(node.EulerAngles.X), y = Text(node.EulerAngles.Y), z = Text(node.EulerAngles.Z) },
                size = new ChangedScale { x = Text(node.LocalScale.X), y = Text(node.LocalScale.Y), z = Text(node.LocalScale.Z) },
                sceneLight = record.type == "light" && record.sceneLight is { } l ? new sceneLight { template = null, color = l.color, intensity = l.intensity, range = l.range } : null,
            };
            // An id such as newglb_copy_ and a GUID is sent as a create under the current scene's
            // id; any other id is sent as an update of that object.
            if (record._id.Contains(NewModelIdPrefix, StringComparison.Ordinal))
            {
                if (scenes?.sceneResponse == null) DebugController.LogError("scenemng or scenemng.sceneResponse is null");
                else { o.mode = "create"; o.sourceId = scenes.sceneResponse.sceneID; }
            }
            else
            {
                o.mode = "update";
                o.id = record._id;
            }
            root.objects.Add(o);
            keys.Add(key);
        }
        DebugController.Log(string.Format(CultureInfo.InvariantCulture, "Total video objects in the request: {0}", root.objects.Count(o => o.type == "video")));
        return root;
    }

    void HideSaveStatus() => Show(saveStatusText?.Node, false);

    /// <summary>
    /// The invariant culture keeps the decimal point: 1.5 is sent as "1.5" even where the system
    /// writes a comma.
    /// </summary>
    static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sends the save and closes editor mode. The editor says whether the layout was saved; a save the server
    /// refused or never answered keeps the edits in the scene, so the owner can try again.
    /// </summary>
    public IEnumerator RequestSetTransformProcessRequest(string url, byte[] body)
    {
        ApiReply? reply = null;
        try
        {
            yield return ApiCall.Post(url, body, r => reply = r);
        }
        finally
        {
            // Runs also when the post throws or the routine is disposed while waiting, so a broken
            // save does not block the next one.
            isSaving = false;
        }
        RequestObjectResponse = null;
        if (reply != null && !ApiCall.TryDecode(reply, SaveOperation, out RequestObjectResponse)) RequestObjectResponse = null;
        // Both the code and the status text must match; a missing reply fails the pattern as well.
        var saved = RequestObjectResponse is { responseCode: 200, messageStatus: "SUCCESS" };
        if (saveStatusText != null)
        {
            // A reply that cannot be decoded leaves the response null and is therefore reported
            // like no answer, while a decoded refusal shows the server's own description.
            saveStatusText.Text = saved ? SavedText
                : RequestObjectResponse != null ? NotSavedText + (RequestObjectResponse.responseDescription ?? "")
                : NoAnswerText;
            saveStatusText.Node.SetActive(true);
            Invoke(HideSaveStatus, 8f);
        }
        // Everything below closes the editor, so a failed save ends here with the panels and the
        // selection untouched.
        if (!saved) yield break;
        Picking?.SetPickObject(null);
        Show(saveButton, false);
        Show(lightbutton, false);
        Show(SearchPanel, false);
        Show(uploadNewGLBButton, false);
        if (Picking is { } picking)
        {
            if (picking.gizmoSystem != null) picking.gizmoSystem.Enabled = false;
            picking.Enabled = false;
        }
        // Lets the scene's click and hover handlers react again; while this stays true they ignore
        // the visitor.
        editorModeOpen = false;
    }
}
