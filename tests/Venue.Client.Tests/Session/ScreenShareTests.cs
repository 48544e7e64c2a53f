/*
 * Checks the desktop side of media and screen sharing. Two theories cover pure functions of
 * DesktopMediaHost: deriving the media socket's address and judging a JPEG's size from its header.
 * The last test sends a ScreenShareOn record through the hub and checks where the shared screen is
 * put and how a picture changes its shape.
 */
using System.Numerics;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Session;

/// <summary>The desktop's media path: the media socket's address and the shared screen's place and picture.</summary>
public sealed class ScreenShareTests
{
    /// <summary>
    /// Only the path changes from session to media. Scheme, host and query stay as they are, so an
    /// escaped %2F is not decoded on the way, and an address with another path gives an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:8060/session?ticket=abc", "ws://127.0.0.1:8060/media?ticket=abc")]
    [InlineData("wss://venue.example/session?ticket=a%2Fb", "wss://venue.example/media?ticket=a%2Fb")]
    [InlineData("ws://127.0.0.1:8060/other?ticket=abc", "")]
    [InlineData("", "")]
    public void The_media_socket_takes_the_session_sockets_server_and_ticket(string session, string media) =>
        Assert.Equal(media, DesktopMediaHost.MediaUrl(session));

    /// <summary>
    /// The size is judged before any decoding. The large rejected row would need 3.6 billion
    /// pixels, and a height of 0 is rejected as well.
    /// </summary>
    [Theory]
    [InlineData(640, 360, true)]
    [InlineData(4096, 4096, true)]
    [InlineData(60000, 60000, false)]
    [InlineData(640, 0, false)]
    public void Only_pictures_of_a_sane_size_are_decoded(int width, int height, bool decoded)
    {
        // Start, an application block, then the frame header with its height and width.
        byte[] jpeg =
        [
            0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x4A, 0x46,
            0xFF, 0xC0, 0x00, 0x0B, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x01, 0x01, 0x11, 0x00,
            0xFF, 0xD9,
        ];
        // Sizes are stored high byte first: 640 is written as 0x02, 0x80.
        Assert.Equal(decoded, DesktopMediaHost.Fits(jpeg));
        // The first eight bytes end before the frame header, so no size can be found and the
        // answer is no.
        Assert.False(DesktopMediaHost.Fits(jpeg[..8]));
    }

    [Fact]
    public void A_share_announced_by_another_user_stands_in_front_of_the_own_avatar_and_takes_the_pictures_shape()
    {
        // A world that ended without tearing its scene down leaves its video screen behind: ours ignores it.
        using var earlier = new ClientWorld("http://127.0.0.1:9/");
        var scene = earlier.Ground.AddComponent<Venue.Client.Scenes.SceneManagement>();
        earlier.Runtime.Step(1);
        var stale = new Node("scr-old") { Position = new Vector3(9.8f, 2.6f, 11.8f) };
        stale.AddComponent<Venue.Client.Scenes.ModelLoader>().s = new() { _id = "scr-old", type = "video" };
        scene.sceneObjects = [stale];

        using var w = new ClientWorld("http://127.0.0.1:9/");
        var hub = w.Ground.AddComponent<WSClient>();
        w.Runtime.Step(1);
        hub.UserID = "me@x";
        hub.sceneID = "hall";
        var me = new Node("Me") { Position = new Vector3(2, 0, 1) };
        // The avatar faces +Z, so "in front" can be worked out below: from (2, 0, 1) the screen
        // goes 3 ahead and 1.6 up, to (2, 1.6, 4).
        me.LookAt(new Vector3(2, 0, 5));
        hub.myAvatar = me;
        var screen = new Node("SharedScreen") { LocalScale = new Vector3(3.2f, 1.8f, 1) };
        screen.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
        screen.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit, "screen");
        var share = screen.AddComponent<ScreenShare>();
        hub.sharedScreenObj = screen;

        // The sender is another user in the same scene, as the hub's scene filter requires for a
        // record that is not from an agent.
        hub.handleMessage(new CommRequest { type = "WebRTC", subtype = "ScreenShareOn", userID = "you@x", WebRTCID = "call-2", sceneID = "hall" });
        Assert.True(Vector3.Distance(new Vector3(2, 1.6f, 4), screen.Position) < 1e-3f, screen.Position.ToString());

        var picture = new Texture(400, 100);
        share.Show(picture);
        Assert.Same(picture, screen.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        // The height stays 1.8 and the width follows the picture: 400 / 100 = 4, and 4 * 1.8 =
        // 7.2.
        Assert.Equal(new Vector3(7.2f, 1.8f, 1), screen.LocalScale);
    }
}
