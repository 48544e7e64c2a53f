using System.Collections;
using System.Globalization;
using Venue.Client.Interactions;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// A progress bar between two end points: the achieved and target values as labels, a marker that
/// travels from left to right and a fill whose material float is the fill fraction. The scene eases
/// it towards achieved / target during its first 50 s; the poll stand drives <see cref="value"/> itself.
/// </summary>
public sealed class ProgrssBarController : Component
{
    public const string FillColor = "Color_3915EAE9", FillAmount = "Vector1_E2AAA16D";
    public const float EaseSeconds = 50f;

    public Node? left, right, cube, progressBarFill;
    public TextMesh? achived;
    public float value;
    public float tempValue;
    public Color color;

    public void SetProgressStatic(sceneObject s)
    {
        if (progressBarFill != null)
        {
            var reactions = progressBarFill.GetComponent<ReactionControl>() ?? progressBarFill.AddComponent<ReactionControl>();
            reactions.modelLoader = Node.GetComponentInParent<ModelLoader>();
            reactions.BindReactions(s.reaction);
        }
        color = WidgetColor.Parse(s.progress.color);
        if (FillMaterial() is { } m) m.SetColor(FillColor, color * 3f);
        if (!TryParse(s.progress.achievedValue, out var achieved) || !TryParse(s.progress.targetValue, out var target)) return;
        tempValue = Fraction(achieved, target);
        if (achived != null) achived.Text = Label(achieved);
        if (right?.GetComponentInChildren<TextMesh>(includeInactive: true) is { } targetText) targetText.Text = Label(target);
    }

    /// <summary>
    /// The fraction the bar eases to: full when both are equal, and full (never infinite) when the
    /// target is zero and something was achieved.
    /// </summary>
    public static float Fraction(float achieved, float target)
    {
        if (achieved == target) return 1f;
        if (target == 0f) return 1f;
        return achieved / target;
    }

    /// <summary>A value as a label: millions as "M", thousands as "K", otherwise the plain number.</summary>
    public static string Label(float v)
    {
        if (Math.Abs(v) >= 1_000_000f) return (v / 1_000_000f).ToString(CultureInfo.InvariantCulture) + "M";
        if (Math.Abs(v) >= 1_000f) return (v / 1_000f).ToString(CultureInfo.InvariantCulture) + "K";
        return v.ToString(CultureInfo.InvariantCulture);
    }

    static bool TryParse(string? text, out float v) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    // The object's loader is added after the bar is set up: its reactions find it once the scene runs.
    protected override void Start()
    {
        if (progressBarFill?.GetComponent<ReactionControl>() is { modelLoader: null } reactions)
            reactions.modelLoader = Node.GetComponentInParent<ModelLoader>();
    }

    protected override void Update()
    {
        if (left != null && right != null && cube != null)
        {
            var t = Math.Clamp(value, 0f, 1f);
            cube.Position = left.Position + (right.Position - left.Position) * t;
        }
        FillMaterial()?.SetFloat(FillAmount, value);
    }

    /// <summary>Eases the fill from where it stands towards <see cref="tempValue"/> over 50 s.</summary>
    public IEnumerator DoLerp()
    {
        float elapsed = 0f;
        while (elapsed < EaseSeconds)
        {
            value += (tempValue - value) * Math.Clamp(elapsed / EaseSeconds, 0f, 1f);
            elapsed += Venue.Engine.Loop.Time.DeltaTime;
            yield return null;
        }
        yield return null;
    }

    Material? FillMaterial() => progressBarFill?.GetComponent<Renderer>()?.SharedMaterial;
}
