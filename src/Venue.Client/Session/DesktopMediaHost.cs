using System.Collections;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Venue.Client.Core;
using Venue.Engine.Loop;
using Venue.Engine.Net;
using Venue.Engine.Rendering;
using Venue.Engine.Serialization;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Engine.Video;

namespace Venue.Client.Session;

/// <summary>
/// The desktop's stand-in for the host page's media call. It gives the hub its call id once the own avatar
/// stands in a scene, captures the screen while the own screen is shared and the camera while the own
/// picture is on (a video4linux camera, else the stand-in clip), sends the JPEG pictures over the local
/// server's media socket, and draws what the others of the scene send on the shared screen and on their
/// camera panels. The hub's own messages and panels do the rest, as with the host page.
/// </summary>
public sealed class DesktopMediaHost : Component
{
    const byte ScreenKind = 0, CameraKind = 1;
    const float RetrySeconds = 3f;

    WebSocketClient? _socket;
    string _socketFor = "";
    double _retryAt;
    bool _connecting;
    Node? _registeredFor;
    PictureCapture? _screen, _camera;
    // Set on the capture thread, taken on the main thread.
    volatile bool _screenStarted;
    readonly ConcurrentDictionary<(byte Kind, string User), (string CallId, byte[] Rgba, int Width, int Height)> _received = new();
    readonly Dictionary<(byte Kind, string User), Texture> _textures = new();
    volatile byte[]? _ownCamera, _ownScreen;
    Texture? _ownCameraTexture, _ownScreenTexture;
    bool _announced;
    Node? _screenShownOn;
    // When each user's latest screen picture came: a pause longer than this starts a new share.
    readonly Dictionary<string, double> _lastScreenAt = new(StringComparer.Ordinal);
    const double ShareGapSeconds = 3;

    /// <summary>The media socket's address for a ticketed session socket's: the same server, that ticket.</summary>
    public static string MediaUrl(string sessionUrl)
    {
        int at = sessionUrl.IndexOf("/session?", StringComparison.Ordinal);
        return at < 0 ? "" : sessionUrl[..at] + "/media?" + sessionUrl[(at + "/session?".Length)..];
    }

    protected override void Update()
    {
        if (WSClient.instance is not { } hub) return;
        KeepSocket(hub);
        Register(hub);
        KeepCaptures(hub);
        ApplyReceived(hub);
    }

    void KeepSocket(WSClient hub)
    {
        var session = hub.ws?.Url ?? "";
        if (session != _socketFor)
        {
            CloseSocket();
            _socketFor = session;
            _retryAt = 0;
        }
        if (session.Length == 0 || _connecting || Time.RealTimeSinceStart < _retryAt) return;
        if (_socket != null && _socket.State is not (System.Net.WebSockets.WebSocketState.Closed or System.Net.WebSockets.WebSocketState.Aborted)) return;
        CloseSocket();
        _retryAt = Time.RealTimeSinceStart + RetrySeconds;
        _connecting = true;
        StartRoutine(ConnectWithTicket(session));
    }

    // A ticket opens one socket: the media socket asks the session server for its own with the session token.
    IEnumerator ConnectWithTicket(string session)
    {
        var url = "";
        var token = LoginTokenController.sessionToken ?? "";
        if (token.Length > 0 && WSClient.TicketAddress(session) is { } ticketUrl)
        {
            using var web = WebRequest.Post(ticketUrl, Array.Empty<byte>(), "application/json");
            web.SetRequestHeader("token", token);
            yield return web.Send();
            if (web.ResponseCode == 200 && Json.TryFromJson<TicketReply>(web.Text, out var reply)) url = MediaUrl(reply.webSocket);
        }
        _connecting = false;
        if (url.Length == 0 || session != _socketFor) yield break;
        var socket = new WebSocketClient(url);
        socket.OnBinaryMessage += Received;
        _socket = socket;
        socket.Connect();
    }

    sealed class TicketReply { public string webSocket = ""; }

    void CloseSocket()
    {
        if (_socket == null) return;
        _socket.DetachCallbacks();
        _socket.Dispose();
        _socket = null;
    }

    // What the host page does once the own avatar stands: a call id, "Connect", the own panel and the shared screen.
    void Register(WSClient hub)
    {
        if (!hub._isMainProcessStarted || !hub.myAvatar.IsAlive() || ReferenceEquals(hub.myAvatar, _registeredFor)) return;
        if (!hub.myAvatar!.ActiveInHierarchy) return;
        _registeredFor = hub.myAvatar;
        _lastScreenAt.Clear();
        if (hub.WebRTCID.Length == 0) hub.WebRTCID = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        hub.RegisterWebRTCPeer(hub.UserID);
        hub.SendConnectWebRTCMessage(hub.WebRTCID);
    }

    void KeepCaptures(WSClient hub)
    {
        // The screen: from the share button until the share is stopped.
        if (hub.ScreenShareOnStatus && _screen == null)
        {
            _screenStarted = false;
            _announced = false;
            _screen = PictureCapture.Screen(out var error);
            if (_screen == null) DebugController.LogWarning("Screen share: " + error);
            else _screen.Picture += picture => { _screenStarted = true; _ownScreen = picture; Send(ScreenKind, picture); };
        }
        else if (!hub.ScreenShareOnStatus && _screen != null) StopScreen();
        // The first picture is the host's "the share has started".
        if (_screen != null && _screenStarted && !_announced)
        {
            _announced = true;
            hub.ConnectScreenSharePartnersNow("");
        }
        if (_screen is { Ended: true } ended)
        {
            DebugController.LogWarning("Screen share: " + (ended.Error ?? "the capture ended"));
            StopScreen();
            // The HUD's button goes back to "share" with it.
            if (Player.HandleButtons.Instance is { } hud) hud.TaskOnClick_ScreenShareDisconnect();
            else hub.StopMainAvatarScreenShare();
        }

        // The camera: while the own picture is on in the video-call panel.
        var panel = Runtime.FindObjectOfType<VideoCallUIBtnEvents>(includeInactive: true);
        bool cameraOn = hub.isCallConnected && panel?.VideoMeshRender is { ActiveInHierarchy: true };
        if (cameraOn && _camera == null)
        {
            _camera = PictureCapture.Camera(Path.Combine(AppPaths.StreamingAssetsPath, panel!.cameraStandIn), out var error);
            if (_camera == null) DebugController.LogWarning("Camera: " + error);
            else _camera.Picture += picture => { _ownCamera = picture; Send(CameraKind, picture); };
        }
        else if (!cameraOn && _camera != null) StopCamera(panel);
        if (_ownCamera is { } own && panel != null)
        {
            _ownCamera = null;
            if (Texture.Decode(own, out _) is { } decoded)
            {
                _ownCameraTexture = Fill(_ownCameraTexture, decoded, "Own camera");
                panel.livePicture = _ownCameraTexture;
                hub.myLocalPeer?.GetComponentInChildren<WebCam.MyWebCam>(includeInactive: true)?.Show(_ownCameraTexture);
            }
        }
    }

    void StopScreen()
    {
        _screen?.Dispose();
        _screen = null;
        _screenStarted = false;
    }

    void StopCamera(VideoCallUIBtnEvents? panel)
    {
        _camera?.Dispose();
        _camera = null;
        _ownCamera = null;
        if (panel != null) panel.livePicture = null;
    }

    // Capture thread: the picture goes out as [kind][call id length][call id][JPEG].
    void Send(byte kind, byte[] picture)
    {
        var socket = _socket;
        var callId = Encoding.UTF8.GetBytes(WSClient.instance?.WebRTCID ?? "");
        if (socket == null || !socket.IsAlive || callId.Length > 255) return;
        var frame = new byte[2 + callId.Length + picture.Length];
        frame[0] = kind;
        frame[1] = (byte)callId.Length;
        callId.CopyTo(frame, 2);
        picture.CopyTo(frame, 2 + callId.Length);
        socket.Send(frame);
    }

    // Socket thread: [kind][user id length][user id][call id length][call id][JPEG], decoded here; only the newest picture of each is kept.
    void Received(byte[] frame)
    {
        try
        {
            if (frame.Length < 3 || frame[0] is not (ScreenKind or CameraKind)) return;
            int userLength = frame[1];
            if (2 + userLength >= frame.Length) return;
            var user = Encoding.UTF8.GetString(frame, 2, userLength);
            int callLength = frame[2 + userLength];
            int start = 3 + userLength + callLength;
            if (start > frame.Length) return;
            var callId = Encoding.UTF8.GetString(frame, 3 + userLength, callLength);
            if (!Fits(frame.AsSpan(start)) || Texture.Decode(frame.AsSpan(start), out _) is not { } decoded) return;
            _received[(frame[0], user)] = (callId, decoded.Rgba, decoded.Width, decoded.Height);
        }
        catch (Exception e) when (e is ArgumentException or DecoderFallbackException)
        {
            // A malformed picture is dropped.
        }
    }

    public const int MaxPictureSide = 4096;

    /// <summary>
    /// True for a JPEG whose frame header gives a size up to <see cref="MaxPictureSide"/> a side: another
    /// client's few bytes could otherwise claim a picture that fills the memory when decoded.
    /// </summary>
    public static bool Fits(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) return false;
        int i = 2;
        while (i + 9 < jpeg.Length)
        {
            if (jpeg[i] != 0xFF) return false;
            byte marker = jpeg[i + 1];
            int length = (jpeg[i + 2] << 8) | jpeg[i + 3];
            // Start-of-frame markers (not the huffman, arithmetic-table and restart ones) carry the size.
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                int height = (jpeg[i + 5] << 8) | jpeg[i + 6], width = (jpeg[i + 7] << 8) | jpeg[i + 8];
                return width is > 0 and <= MaxPictureSide && height is > 0 and <= MaxPictureSide;
            }
            if (length < 2) return false;
            i += 2 + length;
        }
        return false;
    }

    void ApplyReceived(WSClient hub)
    {
        foreach (var key in _received.Keys)
        {
            if (!_received.TryRemove(key, out var picture)) continue;
            _textures.TryGetValue(key, out var texture);
            texture = Fill(texture, (picture.Rgba, picture.Width, picture.Height), key.User);
            _textures[key] = texture;
            if (key.Kind == ScreenKind)
            {
                // The first picture of another user's share is the host's "the remote share has started".
                double now = Time.RealTimeSinceStart;
                bool fresh = !_lastScreenAt.TryGetValue(key.User, out var last) || now - last > ShareGapSeconds;
                _lastScreenAt[key.User] = now;
                // A scene entered meanwhile has a new shared screen, laid out afresh.
                if (fresh || !ReferenceEquals(hub.sharedScreenObj, _screenShownOn))
                {
                    _screenShownOn = hub.sharedScreenObj;
                    hub.RemoteScreenSharingStarted(picture.CallId);
                }
                if (!hub.ScreenShareOnStatus) hub.sharedScreenObj?.GetComponent<ScreenShare>()?.Show(texture);
            }
            else if (picture.CallId.Length > 0)
                Runtime.Find(picture.CallId)?.GetComponent<WebCam.RemoteWebCam>()?.Show(texture);
        }
        // The own share shows on the own screen too, so the sharer sees what the others see.
        if (hub.ScreenShareOnStatus && _screen != null && _ownScreen is { } own)
        {
            _ownScreen = null;
            if (Texture.Decode(own, out _) is { } decoded)
            {
                _ownScreenTexture = Fill(_ownScreenTexture, decoded, "Own screen");
                hub.sharedScreenObj?.GetComponent<ScreenShare>()?.Show(_ownScreenTexture);
            }
        }
    }

    static Texture Fill(Texture? texture, (byte[] Rgba, int Width, int Height) picture, string name)
    {
        texture ??= new Texture(picture.Width, picture.Height, name) { MipMaps = false, WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels(picture.Rgba, picture.Width, picture.Height);
        return texture;
    }

    protected override void OnDestroy()
    {
        StopScreen();
        StopCamera(null);
        CloseSocket();
    }
}
