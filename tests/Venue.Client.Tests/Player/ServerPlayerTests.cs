/*
 * Runs the player against a real server in the same process: slots are asked for, taken and freed
 * by request, and a snapshot hides the avatars for a while. Start builds a client world pointed at
 * that server, sets the session token, adds HUD and hub and lets the player arrive; the test that
 * called it owns the world and disposes it. Requests and waits run as routines stepped up to a
 * limit. The server is shared by the tests of the class, while the client world is new for each.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Client.Templates;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Scenes;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Player;

/// <summary>Spawn slots against the in-process server, and who is hidden for a snapshot.</summary>
public sealed class ServerPlayerTests : IClassFixture<SceneServerFixture>
{
    readonly SceneServerFixture _server;
    /// <summary>
    /// The test framework creates one fixture for the class and passes it to each test, so slots
    /// left taken would still be taken for the next.
    /// </summary>
    public ServerPlayerTests(SceneServerFixture server) => _server = server;

    (ClientWorld World, WSClient Hub, ThirdPersonController Player) Start(string sceneId)
    {
        var w = new ClientWorld(_server.BaseUrl);
        // Set before anything is sent, so that the requests made later can carry it.
        LoginTokenController.SetSessionToken(_server.SessionToken);
        PlayerHud.Build(w.Runtime);
        var hub = w.Ground.AddComponent<WSClient>();
        w.Runtime.Step(1);
        hub.sceneID = sceneId;
        hub.UserID = _server.UserId;
        SpawnPositionController.Arrive(new Vector3(0, 0.05f, 0), Vector3.Zero, false, false, false);
        w.Runtime.Step(1);
        return (w, hub, ThirdPersonController.instance!);
    }

    [Fact]
    public void A_seated_slot_places_and_seats_the_player_and_leaving_frees_it_once()
    {
        var (w, hub, player) = Start(Venue.Server.Content.DemoContent.PrivateSceneId);
        using var _ = w;
        var spawn = SpawnPositionController.instance!;
        // Set by hand, as the arrival in Start asked for no seat; the granted slot is then taken
        // sitting.
        spawn.isSitting = true;
        Assert.True(w.Run(spawn.SendRequest(), 10));
        var slot = spawn.header!.slot!;
        Assert.Equal(200, spawn.header.responseCode);
        // The server sends doubles, so they are cast before comparing with the node's float
        // position.
        Assert.Equal(new Vector3((float)slot.position!.x, (float)slot.position.y, (float)slot.position.z), player.Node.LocalPosition);
        Assert.Equal(SpawnPositionController.SlotHeight, player.GetController()!.Height);
        Assert.True(player.Inputs!.isSitting);
        Assert.True(w.Run(spawn.SendRequestEmptySlot(), 10));
        Assert.Null(spawn.header);
        // Nothing granted any more: a second free sends nothing.
        Assert.True(w.Run(spawn.SendRequestEmptySlot(), 1));
    }

    [Fact]
    public void A_seat_of_one_scene_does_not_follow_the_visitor_into_the_next()
    {
        var (w, hub, player) = Start(Venue.Server.Content.DemoContent.PrivateSceneId);
        using var _ = w;
        SpawnPositionController.Arrive(new Vector3(1, 0.05f, 0.8f), Vector3.Zero, false, sitOnSpawnPoint: true, lockMovement: true);
        // The seat is not taken within the arrival call, so frames are stepped until the flag
        // appears or the limit runs out.
        Assert.True(w.StepUntil(() => player.Inputs!.isSitting, 10), "seated in the room");
        var animator = player.Node.GetComponentInChildren<Venue.Engine.Animation.Animator>();

        // The next scene's spawn point asks for no seat: the visitor arrives standing and free to walk.
        hub.sceneID = "demo-hall";
        // The same player is moved on, so the flag, the lock and the controller height must all be
        // put back by this call.
        SpawnPositionController.Arrive(new Vector3(0, 0.05f, 5), Vector3.Zero, false, false, false);
        w.Runtime.Step(30);
        Assert.False(player.Inputs!.isSitting);
        Assert.False(player.Inputs.movementLocked);
        Assert.Equal(ThirdPersonController.StandingHeight, player.GetController()!.Height);
        // Checked just when the model has an animator with this parameter; otherwise the flags
        // above have to do.
        if (animator != null && animator.HasParameter("Sit")) Assert.False(animator.GetBool("Sit"));
        Assert.Equal(5f, player.Node.Position.Z, 1);
    }

    [Fact]
    public void A_snapshot_without_avatars_hides_other_visitors_too_and_shows_everyone_again()
    {
        var (w, hub, player) = Start("demo-hall");
        using var _ = w;
        var other = w.Runtime.Templates.Instantiate(PlayerTemplate.TwinName)!;
        // The other visitor must be in the hub's list to be hidden: being in the world is not
        // enough for the snapshot to know of it.
        hub.avatarList.Add(other);
        var snaps = TakeScreenShot.instance!;
        var seen = new List<bool>();
        snaps.SetIsWithoutAvatar();
        // Four seconds of frames, to cover the countdown, the picture and the return of the
        // avatars.
        for (int i = 0; i < 60 * 4; i++)
        {
            w.Runtime.Step(1);
            // False just when both are hidden in the same frame, so one false in the list proves
            // that nobody was in the picture.
            seen.Add(other.ActiveSelf || player.Node.ActiveSelf);
        }
        // Every avatar was out of the picture at some frame after the countdown, and all are back after it.
        Assert.Contains(false, seen);
        Assert.True(other.ActiveSelf && player.Node.ActiveSelf);
    }
}
