using System.Numerics;
using Venue.Client.Session;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;
using Venue.Engine.Video;

namespace Venue.Client.Templates;

/// <summary>The square preview on the left of an emote button, for emotes that ship a preview clip.</summary>
public static class EmotePreview
{
    public static void AddTo(Node button, Vector2 buttonSize)
    {
        if (!File.Exists(EmoteVideoPlayer.ClipPath(button.Name))) return;
        float side = buttonSize.Y - 6;
        var preview = Ui.Rect(button, "Preview", new Vector2(0f, 0.5f), new Vector2(side / 2 + 3, 0), new Vector2(side, side));
        var image = preview.AddComponent<RawImage>();
        image.Color = new Color(0.12f, 0.36f, 0.5f, 1f);
        image.RaycastTarget = false;
        preview.AddComponent<VideoPlayer>();
        preview.AddComponent<EmoteVideoPlayer>();
        // The caption moves over to leave the picture its room.
        if (button.Find("Text")?.GetComponent<RectTransform>() is { } caption)
        {
            caption.OffsetMin += new Vector2(side, 0);
        }
    }
}
