using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Services;

/// <summary>
/// The form builder: turns the scene's form definitions into hidden panels under one container and opens
/// copies of them. A panel is opened by building a fresh copy from the same definition, named like the
/// hidden one, so every opening starts empty and the hidden panel stays untouched.
/// </summary>
public sealed class EformsHandler : Component
{
    public static EformsHandler? Instance;
    public const string EditableSuffix = "_Editable", CalculatedSuffix = "_Calculated", InstanceSuffix = "_Instance";

    /// <summary>The container under which every panel is built.</summary>
    public Node? eForm;
    // How each hidden panel is built again when opened.
    readonly Dictionary<string, Func<string, Node>> builders = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        if (!ClaimRuntimeSingleton(ref Instance)) return;
        eForm ??= Templates.EformPanel.Container(Node);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The scene-level panels: one per "simple" definition, named by its id, agent-filled.</summary>
    public void SetEforms(sceneResponse scene)
    {
        foreach (var def in scene.eforms)
        {
            if (def.type != "simple" || string.IsNullOrEmpty(def._id)) continue;
            Register(def._id, name => Build(name, def, editable: false, calculated: false, so: null, mic: false).Node);
        }
    }

    /// <summary>The scene-level tabbed panels: one per "complex" definition, named by its id.</summary>
    public void SetComplexEforms(sceneResponse scene)
    {
        foreach (var def in scene.eforms)
        {
            if (def.type != "complex" || string.IsNullOrEmpty(def._id)) continue;
            Register(def._id, name => BuildTabbed(name, def, scene, editable: false, so: null, mic: false).Node);
        }
    }

    /// <summary>The kiosk panel of the "complex" definition with this id, named id + "_Editable"; labels the kiosk.</summary>
    public void SetEditableEformComplex(Node kiosk, sceneResponse scene, sceneObject so, string formId)
    {
        foreach (var def in scene.eforms)
        {
            if (def.type != "complex" || def._id != formId || string.IsNullOrEmpty(formId)) continue;
            if (so.template != "2" && kiosk.GetComponentInChildren<FormObjectComponents>(includeInactive: true) is { } label) label.SetName(def.name ?? "");
            Register(formId + EditableSuffix, name => BuildTabbed(name, def, scene, editable: true, so, VoiceAllowed(scene)).Node);
        }
    }

    /// <summary>Kiosk panels offer the microphone where the place allows its generative services.</summary>
    static bool VoiceAllowed(sceneResponse scene) => scene.permissions?.settings?.genAI?.allowed == true;

    ComplexEformsInternalComponents BuildTabbed(string name, Eforms def, sceneResponse scene, bool editable, sceneObject? so, bool mic)
    {
        var rows = def.fields.Where(f => f.OptionLabels() is not { Count: 0 }).ToList();
        int perTab = rows.GroupBy(f => f.tabID ?? "").Select(g => g.Count()).DefaultIfEmpty(1).Max();
        var c = Templates.EformPanel.Tabbed(eForm!, name, perTab, editable, def.tabs.OrderBy(t => t.order).ToList());
        c._name!.Text = def.name ?? "";
        c.description!.Text = def.description ?? "";
        c.so = so;
        c.micButton?.Node.SetActive(mic);
        c.sceneResponse = scene;
        foreach (var button in c.tabContentPanel!.GetComponentsInChildren<Button>(includeInactive: true))
        {
            var tab = def.tabs.First(t => t.order.ToString(System.Globalization.CultureInfo.InvariantCulture) == button.Node.Name);
            c.tabIDContainers.Add(new TabIDContainer { button = button, sceneResponse = scene, tabId = tab.id ?? "" });
        }
        var slots = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var f in rows)
        {
            var tabId = f.tabID ?? "";
            slots[tabId] = slots.TryGetValue(tabId, out var n) ? n + 1 : 0;
            var kind = Kind(f, editable);
            var row = Templates.EformPanel.Row(c.contentPanel!, f.label ?? "", kind, slots[tabId],
                kind == Templates.RowKind.Dropdown ? [EformInternalComponents.SelectOption, .. f.OptionLabels()!] : null);
            // Child 2 names the row's tab.
            new Node(tabId, row);
        }
        return c;
    }

    /// <summary>The kiosk panel of the "simple" definition with this id, named id + "_Editable"; labels the kiosk.</summary>
    public void SetEditableEform(Node kiosk, sceneResponse scene, sceneObject so, string formId) =>
        Kiosk(kiosk, scene, so, formId, "simple", EditableSuffix, calculated: false);

    /// <summary>The same for a "calculated" definition, named id + "_Calculated".</summary>
    public void SetEditableEformCalculated(Node kiosk, sceneResponse scene, sceneObject so, string formId) =>
        Kiosk(kiosk, scene, so, formId, "calculated", CalculatedSuffix, calculated: true);

    void Kiosk(Node kiosk, sceneResponse scene, sceneObject so, string formId, string type, string suffix, bool calculated)
    {
        foreach (var def in scene.eforms)
        {
            if (def.type != type || def._id != formId || string.IsNullOrEmpty(formId)) continue;
            if (so.template != "2" && kiosk.GetComponentInChildren<FormObjectComponents>(includeInactive: true) is { } label) label.SetName(def.name ?? "");
            Register(formId + suffix, name => Build(name, def, editable: true, calculated, so, VoiceAllowed(scene)).Node);
        }
    }

    void Register(string name, Func<string, Node> build)
    {
        builders[name] = build;
        // The hidden panel itself, for whoever looks panels up by name.
        if (eForm?.Find(name) is { } old) Runtime.Destroy(old);
        build(name);
    }

    /// <summary>Whether a hidden panel of this name exists.</summary>
    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>The hidden panels' names, in build order.</summary>
    public IEnumerable<string> PanelNames => builders.Keys;

    /// <summary>Opens a copy of the hidden panel <paramref name="name"/>, named <paramref name="as"/> (default the same); null when there is none.</summary>
    public EformInternalComponents? Open(string name, string? @as = null) => OpenNode(name, @as)?.GetComponent<EformInternalComponents>();

    /// <summary>As <see cref="Open"/>, for a panel of either kind.</summary>
    public Node? OpenNode(string name, string? @as = null)
    {
        if (!builders.TryGetValue(name, out var build)) return null;
        var n = build(@as ?? name);
        n.SetActive(true);
        n.SetAsLastSibling();
        return n;
    }

    /// <summary>The panel's rows by field kind; "lov" rows of calculated forms are kept for their value lists.</summary>
    EformInternalComponents Build(string name, Eforms def, bool editable, bool calculated, sceneObject? so, bool mic)
    {
        var rows = def.fields.Where(f => f.OptionLabels() is not { Count: 0 } && !IsLov(f, editable, calculated)).ToList();
        var c = Templates.EformPanel.Simple(eForm!, name, rows.Count + def.fields.Count(f => IsLov(f, editable, calculated)), editable, calculated);
        c._name!.Text = def.name ?? "";
        c.description!.Text = def.description ?? "";
        c.so = so;
        c.micButton?.Node.SetActive(mic);
        foreach (var f in def.fields.Where(f => IsLov(f, editable, calculated)))
        {
            c._typeData.Add(f.typeData ?? "");
            c._prompt.Add(f.prompt ?? "");
            c._labelName.Add(f.label ?? "");
        }
        int i = 0;
        foreach (var f in rows)
        {
            var label = f.label ?? "";
            var kind = Kind(f, editable);
            var row = Templates.EformPanel.Row(c.contentPanel!, label, kind, i++,
                kind == Templates.RowKind.Dropdown ? [EformInternalComponents.SelectOption, .. f.OptionLabels()!] : null);
            if (row.GetChild(1).GetComponent<InputField>() is { } input)
            {
                if (kind == Templates.RowKind.Email) input.OnEndEdit.AddListener(_ => c.CheckEmailValidationOnSubmit(input));
                if (kind == Templates.RowKind.Phone) input.OnEndEdit.AddListener(_ => c.CheckPhoneValidationOnSubmit(input));
            }
        }
        if (calculated)
        {
            c.submitBtn!.Node.Find("Text")!.GetComponent<Label>()!.Text = "Calculate";
            c.acceptTgl!.Node.SetActive(false);
        }
        return c;
    }

    /// <summary>A value-list row of a calculated kiosk form: built when the panel opens, from the server's lists.</summary>
    static bool IsLov(Fields f, bool editable, bool calculated) => calculated && editable && f.OptionLabels() == null && f.type == "lov";

    public static Templates.RowKind Kind(Fields f, bool editable)
    {
        if (f.OptionLabels() is { Count: > 0 }) return Templates.RowKind.Dropdown;
        if (!editable) return Templates.RowKind.Text;
        return f.type switch
        {
            "email" => Templates.RowKind.Email,
            "phone" => Templates.RowKind.Phone,
            "radio" => Templates.RowKind.Radio,
            "currency" => Templates.RowKind.Currency,
            "number" => Templates.RowKind.Integer,
            _ => Templates.RowKind.Text,
        };
    }
}
