/*
 * Turns the icon towards the main camera and hands a press outside the UI to BotHandler. The
 * static isCliked is the latch both classes share: a press or a trigger entry sets it, and leaving
 * or reporting the dialogue clears it.
 */
using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Conversation;

/// <summary>The click icon over the bot: it starts the scripted dialogue, once, until the dialogue ends or the visitor leaves.</summary>
public sealed class BotOnClickControls : Component, IPointerDownHandler
{
    public static bool isCliked;

    protected override void LateUpdate()
    {
        if (Camera.Main is not { } camera) return;
        var toCamera = camera.Node.Position - Node.Position;
        if (toCamera.LengthSquared() > 1e-6f) Node.Rotation = Coordinates.LookRotation(System.Numerics.Vector3.Normalize(toCamera), -System.Numerics.Vector3.UnitY);
    }

    public void OnPointerDown(PointerEventData e) => Press(e.IsOverUi);

    public void Press(bool overUi)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        // The click sounds before the latch is checked, so a press during a running talk is still
        // heard.
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        if (overUi || isCliked) return;
        BotHandler.instance?.OnClickBotIcon();
        isCliked = true;
    }
}
