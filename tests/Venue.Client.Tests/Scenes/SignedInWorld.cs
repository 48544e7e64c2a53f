using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Tests.Core;
using Venue.Engine.Host;
using Venue.Engine.Storage;

namespace Venue.Client.Tests.Scenes;

/// <summary>
/// A signed-in client against the scene fixture's server: the scene root with its controllers, and a
/// recording host page in place of the browser (put back on dispose).
/// </summary>
public sealed class SignedInWorld : IDisposable
{
    public ClientWorld Client { get; }
    public SceneManagement Scene { get; }
    public RecordingHostPage Host { get; } = new();
    readonly IHostPage _previousHost = HostPage.Current;

    public SignedInWorld(SceneServerFixture server)
    {
        Client = new ClientWorld(server.BaseUrl);
        AppPaths.UseDataFolder(Client.DataDir);
        LoginTokenController.SetSessionToken(server.SessionToken);
        Scene = SceneRoot.AddTo(Client.Ground);
        HostPage.Current = Host;
        Client.Runtime.Step(1);
    }

    public void Dispose()
    {
        HostPage.Current = _previousHost;
        Client.Dispose();
    }
}
