using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Core;

/// <summary>
/// The user's quality controls: the scene's render scale and multisampling of the window backend, and
/// the model filter that shows each model only at the quality its scene record asks for.
/// </summary>
public sealed class QualityWrapper : Component
{
    public static QualityWrapper? instance;

    public Toggle? lowToggle;
    public float renderQualityValue = 1f;
    public float qualityDefaultValue = 1f;
    public SceneManagement? sceneManagement;
    public ModelLoader? modelLoader;

    public float CurrentRenderScale => RenderQuality.Supported ? RenderQuality.RenderScale : -1f;
    public int CurrentMSAASampleCount => RenderQuality.Supported ? RenderQuality.MsaaSamples : -1;
    public int CurrentVSYNCCount => RenderQuality.Supported ? RenderQuality.VSyncCount : -1;

    protected override void Awake()
    {
        SetRenderScale(1f);
        ClaimRuntimeSingleton(ref instance);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start() => sceneManagement = SceneManagement.instance;

    public void SetRenderScale(float value)
    {
        if (!RenderQuality.Supported) return;
        RenderQuality.RenderScale = value;
        modelLoader = Runtime.FindObjectOfType<ModelLoader>();
        if (value is 0.5f or 1f or 2f)
        {
            renderQualityValue = value;
            CheckGlbQuality(value);
        }
    }

    /// <summary>
    /// The quality menu's choice: the toggle named "Low", "Medium" or "High" that is on sets that level's
    /// render scale (0.5, 1 or 2) and its model filter; other toggles and one switched off change nothing.
    /// </summary>
    public void SetRenderScale(Toggle toggle)
    {
        if (!RenderQuality.Supported || !toggle.IsOn) return;
        float? value = toggle.Node.Name switch { "Low" => 0.5f, "Medium" => 1f, "High" => 2f, _ => null };
        if (value is { } v) SetRenderScale(v);
    }

    public void IncreaseRenderScale(float _amount) => SetRenderScale(Math.Clamp(RenderQuality.RenderScale + _amount, 0.2f, 1f));
    public void DecreaseRenderScale(float _amount) => SetRenderScale(Math.Clamp(RenderQuality.RenderScale - _amount, 0.2f, 1f));

    /// <summary>Asked-for samples per pixel; the window takes them when it opens.</summary>
    public void SetMSAA(int msaaQuality) => RenderQuality.RequestedMsaaSamples = msaaQuality;

    /// <summary>Touch devices start on the low choice at 0.9.</summary>
    public void SetQualityFormMobileDevices()
    {
        if (!Session.WSClient.showJoystick) return;
        if (lowToggle != null) lowToggle.IsOn = true;
        SetRenderScale(0.9f);
    }

    /// <summary>Shows each model marked with a quality only at the levels that include it.</summary>
    public void CheckGlbQuality(float val)
    {
        var nodes = (sceneManagement ?? SceneManagement.instance)?.sceneObjects;
        if (nodes == null) return;
        foreach (var node in nodes)
        {
            if (!node.IsAlive() || node!.GetComponent<ModelLoader>() is not { ObjQuality.Length: > 0 } loader) continue;
            bool? shown = (val, loader.ObjQuality) switch
            {
                (0.5f, var q) => q == "low",
                (1f, var q) => q is "low" or "medium",
                (2f, "low" or "medium" or "high") => true,
                _ => null,
            };
            if (shown is not { } on) continue;
            foreach (var r in node.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = on;
        }
    }

    public void SaveQualityLevel(float val) => qualityDefaultValue = val;
}
