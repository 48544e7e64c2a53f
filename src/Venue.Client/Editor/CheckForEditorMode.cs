using Venue.Engine.Scene;

namespace Venue.Client.Editor;

/// <summary>An edit-mode control: shown, once before its first frame, exactly when the edit-mode indicator is.</summary>
public sealed class CheckForEditorMode : Component
{
    protected override void Start() => Node.SetActive(EditorModeController.IndicatorShown);
}
