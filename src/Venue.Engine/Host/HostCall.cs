namespace Venue.Engine.Host;

/// <summary>
/// A call from the host into the program: the name of a node, the name of a public method of one
/// of its components, and one text argument.
/// </summary>
public readonly record struct HostCall(string Object, string Method, string Argument)
{
    /// <summary>
    /// Reads "Object.Method=argument" (the argument may be left out, and may itself hold '=' and
    /// '.'); the method is the part after the last '.' before the first '='.
    /// </summary>
    public static bool TryParse(string? text, out HostCall call)
    {
        call = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int eq = text.IndexOf('=');
        var target = (eq < 0 ? text : text[..eq]).Trim();
        var argument = eq < 0 ? "" : text[(eq + 1)..];
        int dot = target.LastIndexOf('.');
        if (dot <= 0 || dot == target.Length - 1) return false;
        call = new HostCall(target[..dot], target[(dot + 1)..], argument);
        return true;
    }

    public override string ToString() => $"{Object}.{Method}";
}

/// <summary>What became of a host call.</summary>
public enum HostCallResult { Delivered, NoObject, NoMethod, Failed }
