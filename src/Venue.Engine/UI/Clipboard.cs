namespace Venue.Engine.UI;

/// <summary>The system clipboard as the backend offers it; without a window, a clipboard of the process's own.</summary>
public static class Clipboard
{
    static string _local = "";

    public static Func<string>? GetSystem { get; set; }
    public static Action<string>? SetSystem { get; set; }

    public static string Text
    {
        get
        {
            try { return GetSystem?.Invoke() ?? _local; }
            catch (Exception e) { Diagnostics.EngineLog.Warning($"Clipboard: {e.Message}"); return _local; }
        }
        set
        {
            _local = value ?? "";
            try { SetSystem?.Invoke(_local); }
            catch (Exception e) { Diagnostics.EngineLog.Warning($"Clipboard: {e.Message}"); }
        }
    }
}
