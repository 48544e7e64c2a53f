using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Conversation;

/// <summary>The chat toast (and the assistant's notice bubble): hides itself 10 s after it shows.</summary>
public sealed class NotificationInternalComponents : Component
{
    public const float ShownSeconds = 10f;

    public Label? userName, message;
    public Image? userImage;

    protected override void OnEnable()
    {
        CancelInvoke(nameof(HideSelf));
        Invoke(nameof(HideSelf), ShownSeconds);
    }

    public void HideSelf() => Node.SetActive(false);
}
