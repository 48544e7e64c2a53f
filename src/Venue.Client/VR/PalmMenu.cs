using System.Numerics;
using Venue.Engine.Audio;
using Venue.Engine.Headset;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.VR;

/// <summary>
/// The paged menu on the palm: a strip of buttons that scrolls sideways, the button nearest the centre
/// selected and marked on its dot, the strip easing to centre that button unless a finger presses it.
/// </summary>
public sealed class PalmMenu : Component
{
    public const float Step = 26f;

    public PokeInteractable? _menuInteractable;
    public Node? _menuParent;
    public RectTransform? _menuPanel;
    public List<RectTransform> _buttons = new();
    public List<RectTransform> _paginationDots = new();
    public RectTransform? _selectionIndicatorDot;
    /// <summary>Normalised distance from the centre to the button's scale.</summary>
    public Func<float, float> _paginationButtonScaleCurve = d => Math.Clamp(1f - 0.4f * d, 0.6f, 1f);
    public float _defaultButtonDistance = 50f;
    public AudioClip? _paginationSwipeAudio, _showMenuAudio, _hideMenuAudio;
    public int _currentSelectedButtonIdx;

    protected override void Start()
    {
        _currentSelectedButtonIdx = FindNearestButtonIdx();
        MoveIndicator(_currentSelectedButtonIdx);
        _menuParent?.SetActive(false);
    }

    protected override void Update()
    {
        var headset = HeadsetSimulator.Of(Runtime);
        if (headset.WasPressed(ControllerButton.Four)) ToggleMenu();
        if (_menuParent is not { ActiveInHierarchy: true }) return;
        if (headset.WasPressed(ControllerButton.ThumbstickRight)) MoveToNextButton();
        if (headset.WasPressed(ControllerButton.ThumbstickLeft)) MoveToPreviousButton();
        int nearest = FindNearestButtonIdx();
        if (nearest != _currentSelectedButtonIdx)
        {
            _currentSelectedButtonIdx = nearest;
            Play(_paginationSwipeAudio);
            MoveIndicator(nearest);
        }
        if (_menuInteractable is not { State: PokeState.Select }) LerpToButton();
    }

    float StripX => _menuPanel?.AnchoredPosition.X ?? 0f;

    /// <summary>The button nearest the strip's centre, each button scaled by its distance; the lowest index wins a tie.</summary>
    public int FindNearestButtonIdx()
    {
        float best = float.PositiveInfinity;
        int result = 0;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var button = _buttons[i];
            float x = button.AnchoredPosition.X;
            float offset = x + StripX;
            int neighbour = offset < 0 ? i + 1 : i - 1;
            float spacing = neighbour >= 0 && neighbour < _buttons.Count ? MathF.Abs(_buttons[neighbour].AnchoredPosition.X - x) : _defaultButtonDistance;
            float scale = _paginationButtonScaleCurve(spacing > 0 ? MathF.Abs(offset) / spacing : 0f);
            button.Node.LocalScale = new Vector3(scale);
            if (MathF.Abs(offset) < best)
            {
                best = MathF.Abs(offset);
                result = i;
            }
        }
        return result;
    }

    /// <summary>One step of centring: the strip moves a fifth of the way to put the nearest button in the middle.</summary>
    public void LerpToButton()
    {
        if (_menuPanel == null || _buttons.Count == 0) return;
        int nearest = 0;
        float best = MathF.Abs(_buttons[0].AnchoredPosition.X + StripX);
        for (int i = 1; i < _buttons.Count; i++)
        {
            float d = MathF.Abs(_buttons[i].AnchoredPosition.X + StripX);
            if (d < best) { best = d; nearest = i; }
        }
        var target = new Vector2(-_buttons[nearest].AnchoredPosition.X, 0);
        _menuPanel.AnchoredPosition = Vector2.Lerp(_menuPanel.AnchoredPosition, target, 0.2f);
    }

    public void MoveToNextButton() => Shift(-Step);
    public void MoveToPreviousButton() => Shift(Step);

    void Shift(float dx)
    {
        foreach (var b in _buttons) b.AnchoredPosition += new Vector2(dx, 0);
    }

    public void ToggleMenu()
    {
        if (_menuParent == null) return;
        bool show = !_menuParent.ActiveSelf;
        Play(show ? _showMenuAudio : _hideMenuAudio);
        _menuParent.SetActive(show);
    }

    void MoveIndicator(int index)
    {
        if (_selectionIndicatorDot == null || index < 0 || index >= _paginationDots.Count) return;
        _selectionIndicatorDot.Node.Position = _paginationDots[index].Node.Position;
    }

    void Play(AudioClip? clip)
    {
        if (clip != null) (GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>()).PlayOneShot(clip);
    }
}
