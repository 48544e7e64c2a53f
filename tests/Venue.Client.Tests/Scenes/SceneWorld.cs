using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Tests.Core;
using Venue.Engine.Scene;
using Venue.Engine.Storage;

namespace Venue.Client.Tests.Scenes;

/// <summary>A client world signed in to the scene test server, with the scene root on "Ground" and seeded spawn offsets.</summary>
public class SceneWorld : IDisposable
{
    public readonly ClientWorld Client;
    public readonly SceneManagement Scene;

    public SceneWorld(SceneServerFixture server)
    {
        Client = new ClientWorld(server.BaseUrl);
        AppPaths.UseDataFolder(Client.DataDir);
        LoginTokenController.SetSessionToken(server.SessionToken);
        SessionIdentity.UserID = server.UserId;
        Scene = SceneRoot.AddTo(Client.Ground);
        Scene.spawnRandom = new Random(7);
        Client.Runtime.Step(1);
    }

    /// <summary>Loads the scene and steps until its build has finished.</summary>
    public bool Build(string sceneId, double seconds = 20)
    {
        int before = Scene.builtScenes;
        Scene.loadSceneEx(sceneId);
        return Client.StepUntil(() => Scene.builtScenes > before, seconds);
    }

    public Node? Object(int i) => Scene.sceneObjects![i];

    public void Dispose()
    {
        Client.Dispose();
        GC.SuppressFinalize(this);
    }
}
