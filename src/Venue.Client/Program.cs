using System.Runtime.InteropServices;
using Venue.Client;
using Venue.Client.Core;
using Venue.Client.Templates;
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

if (!options.Headless && DisplayCheck.Problem() is { } noDisplay)
{
    Console.Error.WriteLine($"Venue.Client: no display found ({noDisplay}).");
    Console.Error.WriteLine("Run it under a virtual screen, e.g. xvfb-run -a dotnet run --project src/Venue.Client, or without a window with --headless.");
    return 2;
}
Backend backend = options.Headless ? new HeadlessBackend() : new RaylibWindow("Venue", 1280, 720);
using var runtime = new Runtime(new RealClock(), backend);
Venue.Client.Widgets.SetSunLocation.LocationServiceEnabled = options.LocationService;
if (options.MicFile != null) Venue.Engine.Audio.Microphone.Of(runtime).Source = new Venue.Engine.Audio.WavFileMicrophone(options.MicFile);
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

BootScreen.Register(runtime);
runtime.Scenes.LoadNow(BootScreen.Name);
StartView.Install(runtime);

// The embedded server starts once the window shows the boot screen, which stays until the server is up:
// started earlier, it holds the processor while the window opens.
var serverUrl = options.ServerUrl ?? LocalServerOptions.DefaultUrl;
var serverStart = new TaskCompletionSource<EmbeddedServer>(TaskCreationOptions.RunContinuationsAsynchronously);
int shownPercent = -1;
runtime.AddSystem(new FirstFrame(StartServer));
int exitCode = 0;

void StartServer() => Task.Run(async () =>
{
    try
    {
        var embedded = await EmbeddedServer.EnsureAsync(serverUrl, LocalServerOptions.DefaultUrl, options.DataDir, Console.WriteLine, ShowStartProgress);
        if (embedded.Server is { } server)
        {
            // As the server alone does: a second client joins this venue with one of these tokens.
            Console.WriteLine($"Local server started at {server.BaseUrl} (data: {server.DataDir})");
            server.WriteDemoLinks(Console.Out);
            Console.WriteLine("Another client joins this venue with --data-dir OTHER_FOLDER --token TOKEN (a token of another user above).");
        }
        serverStart.SetResult(embedded);
    }
    catch (Exception e) { serverStart.SetException(e); }
    runtime.Post(EnterStart);
});

// The boot screen says what a first start prepares; the window hears of it once a percent.
void ShowStartProgress(string what, int done, int total)
{
    int percent = total > 0 ? done * 100 / total : 0;
    if (Interlocked.Exchange(ref shownPercent, percent) == percent) return;
    if (done == 0) Console.WriteLine(what + "...");
    runtime.Post(() => BootScreen.ShowProgress(runtime, what, done, total));
}

void EnterStart()
{
    if (runtime.QuitRequested) return;
    if (serverStart.Task.Exception is { } failure)
    {
        Console.Error.WriteLine($"Venue.Client: the local server did not start: {failure.GetBaseException().Message}");
        exitCode = 1;
        runtime.Quit();
        return;
    }
    // With no options the embedded server's demo visitor signs in by link token, as a host page would.
    var settings = DeploymentSettings.LoadShipped().WithOverrides(options.ServerUrl, options.Token);
    var embedded = serverStart.Task.Result;
    var linkToken = options.SignInForm ? "" : options.Token ?? embedded.Server?.DemoLinks.FirstOrDefault()?.LinkToken ?? settings.defaultLinkToken;
    // Never wait silently for a sign-in this client cannot make: the form says why it is there.
    var notice = options.SignInForm || linkToken.Length > 0 ? "" : EmbeddedServer.NoLinkTokenNotice(serverUrl, embedded.FoundRunning);
    if (notice.Length > 0) Console.WriteLine(notice);
    StartScene.Register(runtime, new StartScene.Options { Settings = settings, LinkToken = linkToken, SceneID = options.Scene ?? "", VRMode = options.VRMode, SignInNotice = notice });
    runtime.Scenes.Loaded += SendHostCalls;
    runtime.Scenes.Load(StartScene.Name);
}

// The desktop's host page: calls from the command line first, then from the console, once the start scene is there.
void SendHostCalls(string scene)
{
    if (scene != StartScene.Name) return;
    runtime.Scenes.Loaded -= SendHostCalls;
    var hostCalls = Venue.Engine.Host.HostCalls.Of(runtime);
    foreach (var call in options.HostCalls) hostCalls.Send(call);
    if (options.HostConsole) hostCalls.Listen(Console.In);
}

runtime.Run();

if (options.ScreenshotPath != null && !backend.SaveScreenshot(options.ScreenshotPath))
{
    Console.Error.WriteLine($"Venue.Client: could not write the screenshot to {options.ScreenshotPath}");
    exitCode = 1;
}
// A server still starting (the window closed early) is stopped once it is up.
if (runtime.Time.FrameCount > 0) await serverStart.Task.ContinueWith(_ => { }, TaskScheduler.Default);
if (serverStart.Task.IsCompletedSuccessfully) await serverStart.Task.Result.DisposeAsync();
return exitCode;
