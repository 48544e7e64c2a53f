/*
 * Starts a scene server, builds the demo store against it and waits until the services board has
 * its buttons, so the tests of a class share one finished store. InitializeAsync fills the fields
 * in order, server before world, and DisposeAsync takes them down in reverse.
 */
using Venue.Client.Session;
using Venue.Client.Tests.Scenes;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Services;

/// <summary>One signed-in store with its services board dressed, shared by the tests of a class.</summary>
public sealed class StoreFixture : IAsyncLifetime
{
    public readonly SceneServerFixture Server = new();
    public SceneWorld World = null!;
    public Node Board = null!;
    public WSClient Hub = null!;

    public async Task InitializeAsync()
    {
        await Server.InitializeAsync();
        World = new SceneWorld(Server);
        Hub = World.Client.Ground.AddComponent<WSClient>();
        World.Client.Runtime.Step(1);
        if (!World.Build("demo-store", 60)) throw new InvalidOperationException("the store was not built");
        Hub.sceneID = "demo-store";
        Board = World.Client.Runtime.Find("ServicesBoard")!;
        // Three buttons that carry a service count as a dressed board; running out of time stops
        // here, not in a test.
        if (!World.Client.StepUntil(() => ServicesBoardTests.Buttons(Board).Count(b => b.currentService != null) == 3, 20))
            throw new InvalidOperationException("the board never got its service buttons");
        World.Client.Runtime.Step(40);
    }

    public async Task DisposeAsync()
    {
        World.Dispose();
        await Server.DisposeAsync();
    }
}

