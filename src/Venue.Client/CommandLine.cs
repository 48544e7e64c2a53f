using System.Globalization;
using Venue.Engine.Host;

namespace Venue.Client;

/// <summary>The client's command line.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public double? QuitAfterSeconds { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? ServerUrl { get; private set; }
    /// <summary>The link token: from --token, else from the file of --token-file, else from <see cref="TokenVariable"/>.</summary>
    public string? Token { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>The scene to enter after sign-in, in place of the one the sign-in names.</summary>
    public string? Scene { get; private set; }
    /// <summary>A WAV file the microphone plays as if spoken, in place of a sound card.</summary>
    public string? MicFile { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Host calls to make once the client runs, in order (--host, repeatable).</summary>
    public List<HostCall> HostCalls { get; } = new();
    /// <summary>Read host calls from standard input, one a line.</summary>
    public bool HostConsole { get; private set; }
    public bool VRMode { get; private set; }
    /// <summary>Show the sign-in form rather than signing in by the link token at start.</summary>
    public bool SignInForm { get; private set; }
    /// <summary>Whether the device's location service counts as on: it places the sun of a weather sky.</summary>
    public bool LocationService { get; private set; } = true;

    /// <summary>The environment variable a link token may come from, out of sight of the process list.</summary>
    public const string TokenVariable = "VENUE_LINK_TOKEN";

    public const string Usage = """
        Usage: Venue.Client [options]

          --headless            run without a window
          --quit-after SECONDS  quit after this many seconds
          --screenshot FILE     write the last frame to FILE (PNG, or JPEG for .jpg) when quitting; needs a window
          --server URL          platform server base URL (default: the local server, started if needed)
          --token TOKEN         link token to sign in with (any user of the machine can read it in the
                                process list: prefer --token-file or VENUE_LINK_TOKEN)
          --token-file FILE     read the link token from FILE
          --sign-in-form        show the sign-in form instead of signing in by the link token
          --data-dir DIR        folder for stored settings and caches
          --mic-file WAV        the microphone plays this WAV file as if spoken (no sound card needed)
          --vr                  start in VR mode (a simulated headset; F4 switches it)
          --location-service on|off
                                the device's location service (default on): when on, the sun of a place
                                with a weather sky stands where it stands at the venue's place
          --scene ID            enter this scene after sign-in (demo-hall, demo-store, demo-arcade,
                                demo-garden, demo-hangar, private-room, empty-room)
          --host OBJECT.METHOD=ARGUMENT
                                call a public method of the client as the host page would (repeatable)
          --host-console        read such calls from standard input, one a line
          --help                show this text

        Environment:
          VENUE_LINK_TOKEN      link token to sign in with when neither --token nor --token-file is given
        """;

    /// <summary>
    /// Parses the arguments; on a mistake returns null and says why in <paramref name="error"/>.
    /// <paramref name="environment"/> reads environment variables (the process's own when null).
    /// </summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error, Func<string, string?>? environment = null)
    {
        var c = new CommandLine();
        string? tokenFile = null;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--help" or "-h": c.Help = true; break;
                case "--sign-in-form": c.SignInForm = true; break;
                case "--quit-after":
                    var s = Value();
                    if (s == null || !double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || secs < 0 || double.IsNaN(secs))
                    { error = "--quit-after needs a number of seconds"; return null; }
                    c.QuitAfterSeconds = secs;
                    break;
                case "--screenshot":
                    c.ScreenshotPath = Value();
                    if (string.IsNullOrEmpty(c.ScreenshotPath)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--server":
                    c.ServerUrl = Value();
                    if (c.ServerUrl == null || !Uri.TryCreate(c.ServerUrl, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
                    { error = "--server needs an http or https URL"; return null; }
                    break;
                case "--token":
                    c.Token = Value();
                    if (string.IsNullOrEmpty(c.Token)) { error = "--token needs a value"; return null; }
                    break;
                case "--token-file":
                    tokenFile = Value();
                    if (string.IsNullOrEmpty(tokenFile)) { error = "--token-file needs a file name"; return null; }
                    break;
                case "--data-dir":
                    c.DataDir = Value();
                    if (string.IsNullOrEmpty(c.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--mic-file":
                    c.MicFile = Value();
                    if (string.IsNullOrEmpty(c.MicFile)) { error = "--mic-file needs a WAV file"; return null; }
                    break;
                case "--scene":
                    c.Scene = Value();
                    if (string.IsNullOrEmpty(c.Scene)) { error = "--scene needs a scene id"; return null; }
                    break;
                case "--host":
                    if (!HostCall.TryParse(Value(), out var call)) { error = "--host needs Object.Method=argument"; return null; }
                    c.HostCalls.Add(call);
                    break;
                case "--host-console": c.HostConsole = true; break;
                case "--vr": c.VRMode = true; break;
                case "--location-service":
                    var service = Value();
                    if (service is not ("on" or "off")) { error = "--location-service needs on or off"; return null; }
                    c.LocationService = service == "on";
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (c.Token != null && tokenFile != null) { error = "--token and --token-file exclude each other"; return null; }
        if (c.SignInForm && (c.Token != null || tokenFile != null)) { error = "--sign-in-form and --token exclude each other"; return null; }
        if (tokenFile != null)
        {
            try { c.Token = File.ReadAllText(tokenFile).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = $"--token-file: cannot read {tokenFile}";
                return null;
            }
            if (c.Token.Length == 0) { error = $"--token-file: {tokenFile} is empty"; return null; }
        }
        // The form asks for no token: one left in the environment does not stand in its way.
        if (c.Token == null && !c.SignInForm)
        {
            var fromEnvironment = (environment ?? Environment.GetEnvironmentVariable)(TokenVariable)?.Trim();
            if (!string.IsNullOrEmpty(fromEnvironment)) c.Token = fromEnvironment;
        }
        if (c.Headless && c.ScreenshotPath != null) { error = "--screenshot needs a window; leave out --headless"; return null; }
        return c;
    }
}
