using System.Runtime.InteropServices;
using Venue.Client;
using Venue.Client.Core;
using Venue.Engine.Loop;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Storage;
using Venue.Server;

var options = CommandLine.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"Venue.Client: {error}");
    Console.Error.WriteLine("Try --help.");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

if (options.DataDir != null) AppPaths.UseDataFolder(options.DataDir);
AtomicFile.RemoveStale(AppPaths.PersistentDataPath);

var serverUrl = options.ServerUrl ?? LocalServerOptions.DefaultUrl;
await using var embedded = await EmbeddedServer.EnsureAsync(serverUrl, LocalServerOptions.DefaultUrl, options.DataDir, Console.WriteLine);

Backend backend = options.Headless ? new HeadlessBackend() : new RaylibWindow("Venue", 1280, 720);
using var runtime = new Runtime(new RealClock(), backend);
if (backend is RaylibWindow) runtime.AddSystem(new RaylibInput());
if (backend is RaylibWindow) UiPass.Install(runtime);
if (backend is RaylibWindow) Venue.Engine.Audio.AudioSystem.Of(runtime).Output = new RaylibAudioOutput();

// The embedded server's host takes SIGINT and SIGTERM for itself; the client then ends too, through its loop,
// so that what it stores is written.
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
void QuitOnSignal(PosixSignalContext signal)
{
    signal.Cancel = true;
    runtime.Post(runtime.Quit);
}

if (options.QuitAfterSeconds is double seconds)
    runtime.AddSystem(new QuitTimer(seconds));

// With no options the embedded server's demo visitor signs in by link token, as a host page would.
var settings = DeploymentSettings.LoadShipped().WithOverrides(options.ServerUrl, options.Token);
var linkToken = options.SignInForm ? "" : options.Token ?? embedded.Server?.DemoLinks.FirstOrDefault()?.LinkToken ?? settings.defaultLinkToken;
StartView.Install(runtime);
StartScene.Register(runtime, new StartScene.Options { Settings = settings, LinkToken = linkToken, SceneID = options.Scene ?? "" });
runtime.Scenes.LoadNow(StartScene.Name);

// The desktop's host page: calls from the command line first, then from the console.
var hostCalls = Venue.Engine.Host.HostCalls.Of(runtime);
foreach (var call in options.HostCalls) hostCalls.Send(call);
if (options.HostConsole) hostCalls.Listen(Console.In);

runtime.Run();

if (options.ScreenshotPath != null && !backend.SaveScreenshot(options.ScreenshotPath))
{
    Console.Error.WriteLine($"Venue.Client: could not write the screenshot to {options.ScreenshotPath}");
    return 1;
}
return 0;
