/*
 * Builds the demo hall, puts the player behind either end of the reception desk and holds W for
 * four seconds to see whether the way out is open. The hall and the desk's collider are waited for
 * before the player arrives, since a walk through a desk without a collider would prove nothing.
 */
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Client.Templates;
using Venue.Client.Tests.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Player;

/// <summary>Walking in the built hall: the way round the reception desk is open.</summary>
public sealed class HallWalkTests : IClassFixture<SceneServerFixture>
{
    readonly SceneServerFixture _server;
    public HallWalkTests(SceneServerFixture server) => _server = server;

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void From_behind_the_reception_desk_W_walks_out_past_its_end(int side)
    {
        using var w = new SceneWorld(_server);
        new Node("UiParent").AddComponent<UserInterfaceController>();
        Assert.True(w.Build("demo-hall", 90), "the hall was not built");
        var desk = w.Client.Runtime.Find("ReceptionDesk")!;
        w.Client.StepUntil(() => desk.GetComponentInChildren<Venue.Engine.Physics.MeshCollider>() != null, 20);
        if (!w.Client.Runtime.Templates.Has(PlayerTemplate.PlayerName)) PlayerTemplate.Register(w.Client.Runtime);
        var driver = PlayerTemplate.BuildCameraRig();
        var hub = w.Client.Ground.GetComponent<WSClient>() ?? w.Client.Ground.AddComponent<WSClient>();
        w.Client.Runtime.Step(1);
        hub.sceneID = "demo-hall";
        // Behind the desk's end (it spans 2.45 m each side of its middle, at z 4.45 to 5.55), facing the entrance.
        var behind = new Vector3(desk.Position.X + side * 2.9f, 0.05f, desk.Position.Z + 1.3f);
        // At 2.9 m the player stands 0.45 m beyond the desk's end. The yaw of 180 turns him
        // towards falling z, the way W should take him.
        SpawnPositionController.Arrive(behind, new Vector3(0, 180, 0), false, false, false);
        driver.SetCameraFollow();
        var player = ThirdPersonController.instance!;
        w.Client.Runtime.StepSecondsOf(1f);
        // Placed a second time, so that whatever moved the player during the first second does not
        // shift the start of the walk.
        player.PlaceAt(behind, new Vector3(0, 180, 0));
        w.Client.Runtime.StepSecondsOf(0.5f);

        InputState.Current.ReportKey(Key.W, true);
        w.Client.Runtime.StepSecondsOf(4f);
        InputState.Current.ReportKey(Key.W, false);
        var end = player.Node.Position;
        // Passing takes the player from 1.3 m behind the desk's middle to more than 1 m in front
        // of it, at least 2.3 m in all.
        Assert.True(end.Z < desk.Position.Z - 1f, $"held behind the desk: walked from {behind} to {end}");
    }
}
