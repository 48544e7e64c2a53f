/*
 * Holds references to the widgets of one chat bubble, all nullable, so code filling them checks
 * first.
 */
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Conversation;

/// <summary>The parts of one chat bubble.</summary>
public sealed class ChatInternalComponents : Component
{
    public Label? messageBox, timeStamp, nameText;
    public Image? userImage;
    public Button? connectAgentButton, botMuteButton;
}
