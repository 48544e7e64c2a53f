namespace Venue.Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, name look-up, TLS failure, timeout, abort, unsupported or malformed URL.</summary>
    ConnectionError,
    /// <summary>The server answered with HTTP status 400 or above.</summary>
    ProtocolError,
    /// <summary>The answer arrived but could not be turned into what was asked for (a package, an image, a file).</summary>
    DataProcessingError,
}
