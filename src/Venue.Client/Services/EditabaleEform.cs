using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Client.Core;
using Venue.Engine.Serialization;
using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Services;

/// <summary>
/// A form kiosk: the hand cursor over it, and a press opens its form (the kiosk panel of its form id,
/// the calculated one when that is what the kiosk holds). One open copy per kiosk at a time.
/// </summary>
public sealed class EditabaleEform : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public sceneObject? so;
    /// <summary>The value lists as last received; once one gave a choice, later openings build from it without asking.</summary>
    public readonly List<LOVData> lovDataList = new();
    public bool GetDataFromApi;
    /// <summary>The own avatar's distance to the kiosk, and whether it is near enough for the tooltip.</summary>
    public float distance;
    public bool isShowToolTip;
    public const float ToolTipDistance = 5f;
    /// <summary>Index of the next value-list caption of the opened panel.</summary>
    public int labelNameIndex;
    /// <summary>The first list row draws at <see cref="topSortingOrder"/>, each later one a step below it, so an open list covers the rows under it.</summary>
    public int topSortingOrder = 3200;
    public int canvasCounter;
    Node? open;

    protected override void Update()
    {
        if (Session.WSClient.instance?.myAvatar is not { } avatar || !avatar.IsAlive()) return;
        distance = Vector3.Distance(avatar.Position, Node.Position);
        isShowToolTip = distance < ToolTipDistance;
    }

    /// <summary>The hand cursor, and near the kiosk the name of the kiosk's object as its tooltip.</summary>
    public void OnPointerEnter(PointerEventData e)
    {
        if (e.IsOverUi) return;
        SceneManagement.instance?.SetHandCursor();
        if (isShowToolTip) SceneManagement.instance?.ShowTooltip(Node.Root.Name);
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (e.IsOverUi) return;
        SceneManagement.instance?.SetDefaultCursor();
        SceneManagement.instance?.HideTooltip();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.SetDefaultCursor();
        SceneManagement.instance?.HideTooltip();
        EformsHandler.Instance?.eForm?.SetActive(true);
        if (e.IsOverUi) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        OpenEform();
    }

    /// <summary>Opens form <paramref name="formId"/> as a kiosk on <paramref name="holder"/> would (one open copy per holder).</summary>
    public static void OpenFor(Node holder, string formId)
    {
        var kiosk = holder.GetComponent<EditabaleEform>() ?? holder.AddComponent<EditabaleEform>();
        kiosk.so = new sceneObject { eform = formId };
        kiosk.OpenEform();
    }

    /// <summary>Opens the kiosk's form (also a host call).</summary>
    public void OpenEform() => Open();

    /// <summary>Opens the kiosk's form; a kiosk without a form id opens nothing.</summary>
    public EformInternalComponents? Open()
    {
        var id = so?.eform ?? "";
        if (id.Length == 0 || EformsHandler.Instance is not { } forms) return null;
        if (open.IsAlive()) return open!.GetComponent<EformInternalComponents>();
        // A holder that is no kiosk of its own (a services task, a cash kiosk's key) opens the scene's panel of the form.
        var name = forms.Has(id + EformsHandler.CalculatedSuffix) ? id + EformsHandler.CalculatedSuffix
            : forms.Has(id + EformsHandler.EditableSuffix) || !forms.Has(id) ? id + EformsHandler.EditableSuffix : id;
        if (forms.Has(id + EformsHandler.EditableSuffix) && !forms.Has(id + EformsHandler.CalculatedSuffix))
        {
            open = forms.OpenNode(name);
            return open?.GetComponent<EformInternalComponents>();
        }
        var panel = forms.Open(name);
        open = panel?.Node;
        if (panel is { isCalculated: true, _typeData.Count: > 0 })
        {
            if (GetDataFromApi) BuildLists(panel, lovDataList);
            else StartRoutine(RequestLists(panel));
        }
        return panel;
    }

    IEnumerator RequestLists(EformInternalComponents panel)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(Configurations.Join(Configurations.baseURL, "API/UI/typeData"), new GetLOVDataRequest { typeData = panel._typeData.ToList() }, r => reply = r);
        if (reply == null || reply.httpStatus >= 400 || !panel.Node.IsAlive()) yield break;
        try
        {
            if (Json.Parse(reply.text)?["typeData"]?["data"] is not JsonObject data) yield break;
            lovDataList.Clear();
            foreach (var (key, values) in data)
                lovDataList.Add(new LOVData { name = key, typeValues = Json.FromNode<List<TypeValues>>(values) });
        }
        catch (Exception e)
        {
            DebugController.LogWarning("typeData: " + e.Message);
            yield break;
        }
        BuildLists(panel, lovDataList);
        GetDataFromApi = lovDataList.Any(l => l.typeValues.Any(v => !string.IsNullOrEmpty(v.label)));
    }

    /// <summary>One searchable row per list, captioned by the value-list fields' labels in order, below the panel's other rows.</summary>
    void BuildLists(EformInternalComponents panel, List<LOVData> lists)
    {
        var content = panel.contentPanel!;
        int first = content.ChildCount;
        labelNameIndex = 0;
        canvasCounter = 0;
        for (int i = 0; i < lists.Count && labelNameIndex < panel._labelName.Count; i++)
        {
            var row = Templates.EformListRow.Build(content, lists[i].name, first + i);
            if (row.GetComponent<Canvas>() is { } canvas)
            {
                canvas.SortingOrder = topSortingOrder - canvasCounter;
                canvasCounter++;
            }
            row.label!.Text = panel._labelName[labelNameIndex++];
            int slot = 0;
            foreach (var v in lists[i].typeValues)
            {
                row.AddValueLabelPair(v.value ?? "", v.label ?? "");
                if (string.IsNullOrEmpty(v.label)) continue;
                var label = v.label;
                var button = Templates.EformListRow.Value(row, label, slot++);
                button.OnClick.AddListener(() => row.OnItemSelected(label));
                row.itemObjects.Add(button.Node);
            }
        }
    }

    /// <summary>The spawn branch of an "eform" object: a kiosk stand with the form's name above it.</summary>
    public static void Spawn(SpawnStep step)
    {
        var node = step.NewNode();
        var body = Primitives.Create(PrimitiveType.Cube, node);
        body.Name = "KioskBody";
        body.LocalPosition = new Vector3(0, 0.7f, 0);
        body.LocalScale = new Vector3(0.7f, 1.4f, 0.4f);
        if (body.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = new Material(Shader.Standard, "FormKiosk") { Color = new Color(0.12f, 0.3f, 0.5f, 1f) };
        // The stand is one click target, so a press anywhere on it opens the form.
        if (body.GetComponent<Collider>() is { } inner) inner.Enabled = false;
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, 1.4f, 0.4f);
        box.Center = new Vector3(0, 0.7f, 0);
        var kiosk = node.AddComponent<EditabaleEform>();
        kiosk.so = step.Object;
        VR.VRSelectProxy.Attach(node, box, p => p.editabaleEform = kiosk);
        // The kiosk faces its forward (+Z) side; 3D text reads from its -Z side, so the caption is turned to face forward.
        var caption = new Node("Caption", node) { LocalPosition = new Vector3(0, 1.65f, 0), LocalRotation = Coordinates.Euler(0, 180, 0) };
        var text = caption.AddComponent<TextMesh>();
        text.FontSize = 30;
        text.CharacterSize = 0.35f;
        text.Color = Color.White;
        text.Text = "Form";
        node.AddComponent<FormObjectComponents>().text = text;
        if (EformsHandler.Instance is not { } forms) return;
        var id = step.Object.eform ?? "";
        forms.SetEditableEform(node, step.Definition, step.Object, id);
        forms.SetEditableEformCalculated(node, step.Definition, step.Object, id);
        forms.SetEditableEformComplex(node, step.Definition, step.Object, id);
    }
}
