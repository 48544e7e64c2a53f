using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Venue.Client.Core;

public sealed partial class HandleLogin
{
    /// <summary>
    /// The lower-case hexadecimal SHA-512 of the text's UTF-8 bytes (128 characters). For ASCII text
    /// this is the digest of its ASCII bytes; other letters keep their identity instead of all
    /// collapsing to "?".
    /// </summary>
    public static string GetSHA512(string? text) =>
        Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    [GeneratedRegex(@"^[a-zA-Z0-9._%+-]+@[a-zA-Z0-9.-]+\.[a-zA-Z]{2,}$", RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 200)]
    private static partial Regex EmailForm();

    public static bool IsValidEmail(string? email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        try { return EmailForm().IsMatch(email); }
        catch (RegexMatchTimeoutException) { return false; }
    }
}
