using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Engine.UI;
using Venue.Engine.Video;

namespace Venue.Client.Core;

/// <summary>Plays the sign-in screen's background video from the streaming-assets folder.</summary>
public sealed class LoadLoginScreenVideo : Component
{
    public string _name = "Planet animation 001.mp4";

    VideoPlayer? _player;
    RawImage? _screen;

    protected override void Awake()
    {
        _player = GetComponent<VideoPlayer>();
        _screen = GetComponent<RawImage>();
        if (_player == null) return;
        _player.Loop = true;
        _player.Url = Path.Combine(AppPaths.StreamingAssetsPath, _name);
        _player.Play();
    }

    protected override void Update()
    {
        // The player makes its texture once the video is open.
        if (_screen != null && _player?.Texture != null && !ReferenceEquals(_screen.Texture, _player.Texture))
        {
            _screen.Texture = _player.Texture;
            _screen.Color = Venue.Engine.Rendering.Color.White;
        }
    }
}
