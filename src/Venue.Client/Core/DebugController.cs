/*
 * Filters and formats the client's log messages before they reach LogOutput. The static methods
 * all ask On first, which looks at the one registered component; Awake registers it and OnDestroy
 * removes it, so messages sent before or after that are dropped. Text and Format then turn the
 * arguments into culture-independent text.
 */
using System.Globalization;
using Venue.Engine.Diagnostics;
using Venue.Engine.Scene;

namespace Venue.Client.Core;

/// <summary>
/// The one switch for the client's own log messages: they are written only while an instance is
/// registered and its <see cref="enableDebugLogs"/> is on. Never pass a password, PIN, token or
/// one-time code, nor a whole reply that carries one.
/// </summary>
public sealed class DebugController : Component
{
    static DebugController? _instance;
    public static DebugController? Instance => _instance;

    public bool enableDebugLogs = true;

    protected override void Awake()
    {
        // A component that fails to claim the slot stops here, so only the registered one keeps
        // its node across scene changes.
        if (!ClaimRuntimeSingleton(ref _instance)) return;
        Node.KeepAcrossScenes = true;
    }

    /// <summary>
    /// Destroying the node at once brings on OnDestroy, which empties the slot and so turns On
    /// false for the rest of the shutdown.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        // Logging stops during shutdown.
        if (ReferenceEquals(_instance, this)) Runtime.DestroyImmediate(Node);
    }

    protected override void OnDestroy()
    {
        // The check keeps a surplus component from switching logging off when it is destroyed.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    static bool On
    {
        get
        {
            var i = _instance;
            // One left by a runtime that has ended (a test world) is no switch for the current one.
            return i != null && i.enableDebugLogs && i.IsAlive() && ReferenceEquals(i.Runtime, Venue.Engine.Loop.Runtime.Current);
        }
    }

    /// <summary>
    /// The test comes before the conversion, so a silenced call does no formatting here, though the
    /// caller has already built its argument.
    /// </summary>
    public static void Log(object? message) { if (On) LogOutput.Write(LogLevel.Info, Text(message)); }
    public static void Log(object? message, Node? context) { if (On) LogOutput.Write(LogLevel.Info, Text(message, context)); }
    /// <summary>
    /// Braces are placeholders in the Format variants only; text that may contain braces of its own
    /// belongs in Log, which writes it as it is.
    /// </summary>
    public static void LogFormat(string format, params object?[] args) { if (On) LogOutput.Write(LogLevel.Info, Format(format, args)); }
    public static void LogFormat(Node? context, string format, params object?[] args) { if (On) LogOutput.Write(LogLevel.Info, Text(Format(format, args), context)); }
    public static void LogWarning(object? message) { if (On) LogOutput.Write(LogLevel.Warning, Text(message)); }
    public static void LogWarning(object? message, Node? context) { if (On) LogOutput.Write(LogLevel.Warning, Text(message, context)); }
    public static void LogWarningFormat(string format, params object?[] args) { if (On) LogOutput.Write(LogLevel.Warning, Format(format, args)); }
    public static void LogWarningFormat(Node? context, string format, params object?[] args) { if (On) LogOutput.Write(LogLevel.Warning, Text(Format(format, args), context)); }
    public static void LogError(object? message) { if (On) LogOutput.Write(LogLevel.Error, Text(message)); }
    public static void LogError(object? message, Node? context) { if (On) LogOutput.Write(LogLevel.Error, Text(message, context)); }
    public static void LogErrorFormat(string format, params object?[] args) { if (On) LogOutput.Write(LogLevel.Error, Format(format, args)); }
    public static void LogErrorFormat(Node? context, string format, params object?[] args) { if (On) LogOutput.Write(LogLevel.Error, Text(Format(format, args), context)); }
    /// <summary>
    /// Joins the whole exception, so type, stack trace and inner exceptions are written, not just
    /// its message.
    /// </summary>
    public static void LogException(Exception exception) { if (On) LogOutput.Write(LogLevel.Error, "Exception: " + exception); }
    public static void LogException(Exception exception, Node? context) { if (On) LogOutput.Write(LogLevel.Error, Text("Exception: " + exception, context)); }

    /// <summary>
    /// Numbers and dates take the invariant culture: 1.5 is written "1.5" even where the system
    /// uses a decimal comma.
    /// </summary>
    static string Text(object? message) => message switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };

    /// <summary>
    /// Adds the node's name: "Opened" with a node named "Door" gives "Opened (Door)".
    /// </summary>
    static string Text(object? message, Node? context) => context == null ? Text(message) : Text(message) + " (" + context.Name + ")";

    static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
