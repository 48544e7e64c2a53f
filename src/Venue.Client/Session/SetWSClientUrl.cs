using Venue.Client.Core;

namespace Venue.Client.Session;

/// <summary>The session server presets; each value names one websocket URL of the deployment's settings.</summary>
public enum SetWSClientUrl
{
    Dev0 = 0, Dev1 = 1, Dev2 = 2, Dev3 = 3, Production = 4, Training = 5, Dev6 = 6, Dev7 = 7, Client8 = 8,
}

public static class SetWSClientUrlPresets
{
    /// <summary>The preset's URL; "" for a value outside 0 to 8 or an unset preset.</summary>
    public static string Url(SetWSClientUrl preset)
    {
        int i = (int)preset;
        var urls = DeploymentSettings.Current.sessionURLs;
        return i >= 0 && i <= 8 && i < urls.Count ? urls[i] ?? "" : "";
    }
}
