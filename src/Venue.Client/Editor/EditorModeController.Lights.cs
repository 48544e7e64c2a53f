/*
 * Lets the owner add point lights and GLB models to the scene and tune lights in a panel.
 * AddLightIntoScene creates a node, lists it and makes it the panel's light; the sliders then
 * write to it through ScenePointLightObj, and SetLightAndSaveToWeb names it and gives it a record.
 * editMode_UploadGLB gives a model its record at once and starts the download, while
 * SelectionAfterRename adds its row and selects it. Both kinds join List_SceneObjects, and nothing
 * here sends them: BuildSaveRequest later reads the record on each node's ModelLoader.
 */
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Editor;

/// <summary>Point lights placed and tuned in the editor, and models placed from a GLB address.</summary>
public sealed partial class EditorModeController
{
    public static readonly Vector3 BesideAvatar = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// The light the panel is working on. Setting it to null only releases it from the panel; the
    /// node stays in the scene.
    /// </summary>
    public Node? ScenePointLightObj;
    /// <summary>
    /// True from adding or picking a light until it is saved or a model is uploaded. While set, the
    /// enter routine switches picking and gizmos on, and ShowObjectInSearchList stops before the
    /// dropdown search.
    /// </summary>
    public bool PointLightBool;
    public int variableCount;
    /// <summary>
    /// Values in the light's own units, not slider positions. The sliders yield 1 to 100, but a
    /// value taken directly from a light may lie outside that range until its slider moves.
    /// </summary>
    public float mappedIntensityValue, mappedRangeValue;
    public string _tempUserPointLightName = "", _userPointLightName = "";
    public InputField? LightName;
    public Slider? intensitySlider, RangeSlider;
    public Button? ColorPickerBtn;
    public Node? ColorPickerPanel;
    public Label? colorPanelHexColorCode;
    public Button? savelightsetting;
    public Node? RenameModal;
    public Button? renameConfirmButton;
    /// <summary>The marker model address given to saved lights.</summary>
    public string lightMarkerURL = "";
    /// <summary>The sample model address <see cref="TestUploadNewGLB"/> places.</summary>
    public string sampleModelURL = "";
    public Node? lastUploadedObject;
    public ModelLoader? lastUploadedModelLoader;
    public int randomIndex;
    public Random random = Random.Shared;

    /// <summary>
    /// Called from Start and meant to run once, since these listeners do not go through the Once
    /// guard. Controls left unassigned are skipped.
    /// </summary>
    void WireLightControls()
    {
        lightbutton?.OnClick.AddListener(AddLightIntoScene);
        ColorPickerBtn?.OnClick.AddListener(OpenColorPickerPanel);
        savelightsetting?.OnClick.AddListener(SetLightAndSaveToWeb);
        intensitySlider?.OnValueChanged.AddListener(ChangeIntensity);
        RangeSlider?.OnValueChanged.AddListener(ChangeLightRange);
        renameConfirmButton?.OnClick.AddListener(SelectionAfterRename);
        RenameModal?.GetComponentInChildren<InputField>(includeInactive: true)?.OnEndEdit.AddListener(onEndEdit_UploadGLB);
    }

    /// <summary>
    /// Tries the session's avatar first, then the third-person controller, and falls back to the
    /// world origin, so placing an object works before an avatar exists.
    /// </summary>
    Vector3 AvatarPosition() => (_hub ??= Session.WSClient.instance)?.myAvatar?.Position ?? Player.ThirdPersonController.instance?.Node.Position ?? Vector3.Zero;

    /// <summary>The light button: a point light beside the avatar, in the panel to be tuned.</summary>
    public void AddLightIntoScene()
    {
        PointLightBool = true;
        // Saving is held back until SetLightAndSaveToWeb, because the new light has no record yet
        // and BuildSaveRequest would pass over it.
        if (saveButton != null) saveButton.Interactable = false;
        if (ScenePointLightObj.IsAlive())
        {
            // Released before the reset: the reset assigns slider values, and with no light held
            // ChangeIntensity and ChangeLightRange return at once, so the previous light keeps its
            // settings.
            ScenePointLightObj = null;
            ResetScenLightSetting();
        }
        var node = new Node("ScenePointLight " + variableCount.ToString(CultureInfo.InvariantCulture)) { Tag = PointLightTag };
        var marker = Primitives.Create(PrimitiveType.Sphere);
        marker.Name = "Marker";
        marker.SetParent(node, keepWorldPose: false);
        marker.LocalScale = new Vector3(0.1f);
        marker.LocalPosition = new Vector3(0, -0.02f, 0);
        node.Position = AvatarPosition() + BesideAvatar;
        node.Rotation = Quaternion.Identity;
        node.LocalScale = Vector3.One;
        var added = node.AddComponent<Light>();
        added.Type = LightType.Point;
        AddToScene(node);
        AddRow(node.Name);
        // Sends the enter routine started next down its first-opening branch again, so the tools
        // of the new row get attached. Controls already wired are skipped by Once.
        IsListOpenedFirstTime = false;
        StartRoutine(WaitForSearchFunctionalityToAttach());
        Dropdown?.SelectPointLightOnInstentiate(node);
        ScenePointLightObj = node;
        // The panel starts from the light's own values: keeping it unmoved must not switch it off.
        mappedIntensityValue = added.Intensity;
        mappedRangeValue = added.Range;
        variableCount++;
    }

    /// <summary>
    /// A new object's name joins the list's names and gets a row of its own; the other names stay valid, so
    /// typing any of them still selects it.
    /// </summary>
    void AddRow(string name)
    {
        // The name is added to avlOptions before anything else, so a list not yet initialized has
        // it when Init runs. On an initialized list the last button is taken as the new row, and
        // its tools are wired here.
        if (Dropdown is not { } list) return;
        list.avlOptions.Add(name);
        if (!list.initialized) { list.Init(); return; }
        list.AddItemToScrollRect([name]);
        if (list.initializedButtons.LastOrDefault() is { } row) AttachRowTools(row.Node);
    }

    /// <summary>
    /// Registers the node with both the scene and the editor. As it is already in
    /// List_SceneObjects, a later SetTagToSelectable skips it and does not add its name a second
    /// time.
    /// </summary>
    void AddToScene(Node node)
    {
        if ((_scenes ??= SceneManagement.instance) is { } scenes)
            scenes.sceneObjects = [.. scenes.sceneObjects ?? [], node];
        List_SceneObjects.Add(node);
    }

    /// <summary>A light of the scene picked from the list goes into the panel with its stored values.</summary>
    public void EditSceneLight(Node light)
    {
        ScenePointLightObj = light;
        PointLightBool = true;
        LightName?.SetTextWithoutNotify(light.Name);
        Show(SceneLightControlContainer, true);
        var loader = light.GetComponent<ModelLoader>();
        // The stored values are kept unclamped, so saving without moving a slider retains them. A
        // light without a ModelLoader starts at 1, the bottom of the slider scale.
        mappedIntensityValue = loader?._pointLightIntensity ?? 1;
        mappedRangeValue = loader?._pointLightRange ?? 1;
        // The inverse of Map: a stored 50.5 on a slider with maximum 1 gives 0.5, which Map turns
        // back into 50.5. Values outside 1 to 100 rest at an end of the slider, and they are set
        // without notifying so that showing a light does not alter it.
        static float Slider(Slider? s, float v) => Math.Clamp((v - 1) / 99f, 0, 1) * (s?.MaxValue ?? 1);
        intensitySlider?.SetValueWithoutNotify(Slider(intensitySlider, loader?._pointLightIntensity ?? 1));
        RangeSlider?.SetValueWithoutNotify(Slider(RangeSlider, loader?._pointLightRange ?? 1));
        if (ColorPickerBtn?.TargetGraphic is Image swatch) swatch.Color = loader?._pointLightColor ?? Color.White;
    }

    public void HideLightPanel(string name)
    {
        LightName?.SetTextWithoutNotify(name);
        Show(SceneLightControlContainer, false);
    }

    /// <summary>
    /// Scales the slider position linearly to 1 to 100: with maximum 1, position 0.25 gives 25.75.
    /// A maximum of zero gives 1 instead of dividing by zero.
    /// </summary>
    static float Map(Slider slider, float value) => 1 + 99 * Math.Clamp(slider.MaxValue > 0 ? value / slider.MaxValue : 0, 0, 1);

    /// <summary>
    /// Shows the change on the light immediately and remembers the value, which
    /// SetLightAndSaveToWeb applies again.
    /// </summary>
    public void ChangeIntensity(float value)
    {
        if (!ScenePointLightObj.IsAlive() || intensitySlider == null) return;
        mappedIntensityValue = Map(intensitySlider, value);
        if (ScenePointLightObj!.GetComponentInChildren<Light>() is { } light) light.Intensity = mappedIntensityValue;
    }

    public void ChangeLightRange(float value)
    {
        if (!ScenePointLightObj.IsAlive() || RangeSlider == null) return;
        mappedRangeValue = Map(RangeSlider, value);
        if (ScenePointLightObj!.GetComponentInChildren<Light>() is { } light) light.Range = mappedRangeValue;
    }

    public void OpenColorPickerPanel()
    {
        if (ColorPickerPanel == null || !Enabled) return;
        ColorPickerPanel.SetActive(true);
        // The check keeps repeated openings of the panel from adding a second binding to the same
        // light.
        if (ScenePointLightObj.IsAlive() && ScenePointLightObj!.GetComponent<LightColorBinding>() == null)
            ScenePointLightObj.AddComponent<LightColorBinding>();
    }

    /// <summary>The light panel's save: the name, a record for the next layout save, and the panel's values on the light.</summary>
    public void SetLightAndSaveToWeb()
    {
        if (!ScenePointLightObj.IsAlive()) return;
        var node = ScenePointLightObj!;
        var light = node.GetComponentInChildren<Light>();
        if (LightName != null && LightName.Text.Length > 0)
        {
            // The old name is kept because the list row is still found by it. Row and node must
            // end with the same name, since the visibility and lock tools look nodes up by row
            // name. An empty field leaves both unchanged.
            _tempUserPointLightName = node.Name;
            _userPointLightName = LightName.Text;
            node.Name = _userPointLightName;
            if (Dropdown?.content is { } content
                && Enumerable.Range(0, content.Node.ChildCount).Select(content.Node.GetChild).FirstOrDefault(r => r.Name == _tempUserPointLightName) is { } row)
            {
                row.Name = _userPointLightName;
                if (row.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Text = _userPointLightName;
            }
        }
        var loader = node.GetComponent<ModelLoader>();
        // A light made in the editor has no loader yet. The node serves as its own model and is
        // marked as loaded, as there is nothing to download for it.
        if (loader == null)
        {
            loader = node.AddComponent<ModelLoader>();
            loader.model = node;
            loader._loaded = loader.tryOnce = true;
        }
        // Lights carry an id of their own so the layout save sends them as new objects (a light without one
        // was never saved); the server makes the stored id.
        var record = new sceneObject
        {
            _id = NewModelIdPrefix + "light_" + Guid.NewGuid().ToString("N"),
            name = "Scene Point Light",
            type = "light",
            glbURL = Configurations.resolveURL(lightMarkerURL) ?? "",
            isDraggable = true,
            isActive = true,
            isVisible = true,
            sceneLight = new sceneLight
            {
                intensity = (light?.Intensity ?? 0).ToString(CultureInfo.InvariantCulture),
                color = Hex(light?.Color ?? Color.White),
                range = (light?.Range ?? 0).ToString(CultureInfo.InvariantCulture),
            },
        };
        // This is the record the layout save picks up; position, rotation and size are read from
        // the node at that time, so they are not set here.
        loader.s = record;
        SceneManagement.instance?.sceneResponse?.objects.Add(record);
        Show(SceneLightControlContainer, false);
        Show(ColorPickerPanel, false);
        var swatch = (ColorPickerBtn?.TargetGraphic as Image)?.Color ?? Color.White;
        loader.SetPointLightValues(mappedIntensityValue, mappedRangeValue, swatch);
        if (light != null)
        {
            light.Intensity = mappedIntensityValue;
            light.Range = mappedRangeValue;
            light.Color = swatch;
        }
        // The light now has a record, so the layout save may run again. Nothing has been sent yet.
        PointLightBool = false;
        if (saveButton != null) saveButton.Interactable = true;
    }

    /// <summary>RRGGBBAA, without a leading hash sign.</summary>
    public static string Hex(Color c)
    {
        // Clamps before scaling, so a channel above 1 still takes two digits. Channels 1, 0.5, 0,
        // 1 give FF8000FF.
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);
        return string.Create(CultureInfo.InvariantCulture, $"{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}{B(c.A):X2}");
    }

    /// <summary>
    /// Callers release ScenePointLightObj first, so that moving the sliders to their minimum cannot
    /// dim a light still in the panel.
    /// </summary>
    public void ResetScenLightSetting()
    {
        if (RangeSlider != null) RangeSlider.Value = RangeSlider.MinValue;
        if (ColorPickerBtn?.TargetGraphic is Image swatch) swatch.Color = Color.White;
        if (colorPanelHexColorCode != null) colorPanelHexColorCode.Text = " " + ColorText(Color.White);
        if (intensitySlider != null) intensitySlider.Value = intensitySlider.MinValue;
    }

    public static string ColorText(Color c) =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({c.R:0.000}, {c.G:0.000}, {c.B:0.000}, {c.A:0.000})");

    /// <summary>Places a model from a GLB address beside the avatar and asks for its name; the host may call it by name.</summary>
    public void editMode_UploadGLB(string address)
    {
        lastUploadedObject = null;
        DebugController.Log(" editMode_UploadGLB URL : " + address);
        // The upper bound is exclusive, so the number runs from 0 to 999998. It only makes a
        // provisional name and may repeat; the record's id carries the uniqueness.
        randomIndex = random.Next(0, 999999);
        var node = new Node("NewUpload_" + randomIndex.ToString(CultureInfo.InvariantCulture));
        if (saveButton != null) saveButton.Interactable = false;
        if (ScenePointLightObj.IsAlive())
        {
            ScenePointLightObj = null;
            ResetScenLightSetting();
        }
        // Must come before the record is built, because the record copies the node's position.
        node.Position = AvatarPosition() + BesideAvatar;
        AddToScene(node);
        var loader = node.GetComponent<ModelLoader>() ?? node.AddComponent<ModelLoader>();
        loader._loaded = true;
        // A unique id: two uploads in the same second would otherwise share one and the save would drop the second.
        loader.s = new sceneObject
        {
            _id = NewModelIdPrefix + DateTime.Now.ToString(CultureInfo.CurrentCulture) + "_" + Guid.NewGuid().ToString("N"),
            name = "New Scene Object",
            type = "object",
            glbURL = address,
            isDraggable = false,
            isActive = true,
            isVisible = true,
            position = new objectXYZ { x = node.Position.X, y = node.Position.Y, z = node.Position.Z },
            rotate = new objectRotate { x = node.EulerAngles.X, y = node.EulerAngles.Y, z = node.EulerAngles.Z },
            size = new objectXYZ { x = node.LocalScale.X, y = node.LocalScale.Y, z = node.LocalScale.Z },
        };
        lastUploadedObject = node;
        lastUploadedModelLoader = loader;
        // The download runs as a routine on the loader and is not waited for, so the naming
        // dialogue opens while the model may still be loading.
        loader.StartRoutine(loader.DownloadFile(address, node.Position, node.LocalScale, node.Name));
        if (RenameModal != null)
        {
            RenameModal.GetComponentInChildren<InputField>(includeInactive: true)?.SetTextWithoutNotify("");
            RenameModal.SetActive(true);
        }
        PointLightBool = false;
        // Saving is possible before the dialogue is confirmed: the node already has its record and
        // would be sent under its current name, such as NewUpload_ and the number.
        if (saveButton != null) saveButton.Interactable = true;
    }

    public void TestUploadNewGLB() => editMode_UploadGLB(sampleModelURL);

    /// <summary>
    /// Blank input keeps the name the node has; otherwise surrounding spaces are dropped.
    /// </summary>
    public void onEndEdit_UploadGLB(string text)
    {
        if (lastUploadedObject.IsAlive() && text.Trim().Length > 0) lastUploadedObject!.Name = text.Trim();
    }

    /// <summary>The naming dialogue's confirm: the model joins the list under its name and is selected.</summary>
    public void SelectionAfterRename()
    {
        if (!lastUploadedObject.IsAlive()) { Show(RenameModal, false); return; }
        var node = lastUploadedObject!;
        // The row is added only now, so that it carries the chosen name, by which rows and nodes
        // are matched.
        AddRow(node.Name);
        StartRoutine(WaitForSearchFunctionalityToAttach());
        Dropdown?.SelectNewGLBOnInstentiate(node);
        if (lastUploadedModelLoader?.s is { } record)
        {
            record.name = node.Name;
            SceneManagement.instance?.sceneResponse?.objects.Add(record);
        }
        Show(RenameModal, false);
    }
}
