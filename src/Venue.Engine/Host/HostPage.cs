using System.Diagnostics;
using Venue.Engine.Diagnostics;

namespace Venue.Engine.Host;

/// <summary>
/// What the program asks of its host: open a page (the identity, payment and profile pages are
/// pages too), or call one of the host's own functions with one text argument (such as the call
/// connection status). Results come back as host calls (<see cref="HostCalls"/>).
/// </summary>
public interface IHostPage
{
    void OpenPage(string url);
    void Call(string function, string argument);
}

/// <summary>The host in use; the desktop one unless a test or a shell sets another.</summary>
public static class HostPage
{
    public static IHostPage Current { get; set; } = new DesktopHostPage();
}

/// <summary>
/// The desktop stands in for a host page: web pages open in the system browser, nothing else is
/// opened, and host functions are only logged (by name: their arguments may be private).
/// </summary>
public sealed class DesktopHostPage : IHostPage
{
    public void OpenPage(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning("Host page: only http and https pages are opened");
            return;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            EngineLog.Warning("Host page: could not open the browser: " + e.Message);
        }
    }

    public void Call(string function, string argument) =>
        EngineLog.Info($"Host page: {function} ({argument.Length} characters)");
}

/// <summary>A host that only records what it was asked, for tests.</summary>
public sealed class RecordingHostPage : IHostPage
{
    readonly List<(string Function, string Argument)> _calls = new();

    /// <summary>Every request in order; a page opening is recorded as ("OpenPage", url).</summary>
    public IReadOnlyList<(string Function, string Argument)> Calls { get { lock (_calls) return _calls.ToList(); } }

    public void OpenPage(string url) { lock (_calls) _calls.Add(("OpenPage", url)); }
    public void Call(string function, string argument) { lock (_calls) _calls.Add((function, argument)); }
}
