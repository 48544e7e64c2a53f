/*
 * Holds a list of options and the index of the chosen one, and shows that option in a caption. A
 * click runs Show, which builds a blocker and a scrolling list under the nearest canvas. A row's
 * click goes through Choose, which closes the list and then sets Value. The rows are built from
 * Options when the list opens, so later edits to Options appear only at the next opening.
 */
using System.Numerics;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.UI;

/// <summary>One choice of a dropdown.</summary>
public sealed record OptionData(string Text, Sprite? Image = null);

/// <summary>
/// A button showing the chosen option; a click opens the list of options over everything of its
/// canvas, a choice (or a click anywhere else) closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    int _value;
    /// <summary>
    /// Created together by Show and destroyed together by Hide; both are null while closed.
    /// </summary>
    Node? _list, _blocker;

    public List<OptionData> Options { get; } = new();
    public Label? CaptionText;
    public Image? CaptionImage;
    public float ItemHeight = 44f;
    /// <summary>Most rows shown at once; more scroll.</summary>
    public int MaxVisibleItems = 6;
    public UiEvent<int> OnValueChanged { get; } = new();

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>
    /// Asks the node itself, so a list destroyed from elsewhere counts as closed.
    /// </summary>
    public bool IsExpanded => _list.IsAlive();

    void Set(int value, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. With no options the result is 0, so
        // add the options before choosing one.
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = value != _value;
        _value = value;
        // The caption is refreshed even when the index stays the same, since the option behind it
        // may have changed. Listeners run last and see the new value.
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) Options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        // The index returns to 0 without raising OnValueChanged.
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // Removing entries from Options directly can leave the index past the end; the caption is
        // then blank.
        var option = _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null) CaptionText.Text = option?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = Node.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var root = canvas.Node;

        // A see-through blocker over the whole canvas closes the list on a click outside it.
        var blocker = UiBuilder.Fill("Blocker", root);
        // The clear image gives the raycast something to hit, and the button takes the click. The
        // blocker is made before the list so that the list lies over it and gets its own clicks.
        blocker.Node.AddComponent<Image>().Color = Color.Clear;
        blocker.Node.AddComponent<Button>().OnClick.AddListener(Hide);
        _blocker = blocker.Node;

        var size = RectTransform.Rect.Size;
        int shown = Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));
        // Ten options at the default settings show six rows: 6 * (44 + 4) + 4 = 292 units high.
        var scroll = UiBuilder.ScrollView(root, "Dropdown List", new Vector2(size.X, shown * (ItemHeight + 4) + 4));
        _list = scroll.Node;
        // Just below the dropdown, in the canvas's space.
        var bottomCentre = Node.TransformPoint(new Vector3(RectTransform.Rect.Center.X, RectTransform.Rect.Y, 0));
        var inRoot = root.InverseTransformPoint(bottomCentre);
        var rt = scroll.Node.GetComponent<RectTransform>()!;
        // With the pivot at the middle of its top edge, the list hangs down from the point set
        // next.
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(inRoot.X, inRoot.Y) - root.GetComponent<RectTransform>()!.Rect.Center;
        float font = CaptionText?.FontSize ?? 28f;
        for (int i = 0; i < Options.Count; i++)
        {
            // The loop variable is shared by the lambdas, so without this copy each row would
            // choose Options.Count.
            int index = i;
            var item = new Node("Item " + i + ": " + Options[i].Text, scroll.Content!.Node);
            item.AddComponent<RectTransform>();
            item.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? new Color(0.85f, 0.9f, 1f, 1f) : Color.White;
            var button = item.AddComponent<Button>();
            button.TargetGraphic = bg;
            button.OnClick.AddListener(() => Choose(index));
            UiBuilder.FillLabel(item, "Item Label", Options[i].Text, font, UiBuilder.TextColor,
                CaptionText?.HorizontalAlignment ?? Text.HorizontalAlignment.Left);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    void Choose(int index)
    {
        // Closing first lets a listener of OnValueChanged change the options or open the list
        // again without Hide undoing it.
        Hide();
        Value = index;
    }

    public void Hide()
    {
        if (_list.IsAlive()) Runtime.Destroy(_list);
        if (_blocker.IsAlive()) Runtime.Destroy(_blocker);
        _list = _blocker = null;
    }

    protected internal override void OnDisable()
    {
        // The list and blocker sit under the canvas, not under this node, so they would stay open
        // if the dropdown alone were disabled.
        Hide();
        base.OnDisable();
    }
}
