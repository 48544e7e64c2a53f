using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Venue.Server.Store;

/// <summary>
/// Stores what the client sends for a password (a fast digest of it) under a salted, slow hash,
/// so a stolen store does not hand out replayable credentials.
/// </summary>
internal static class PasswordHasher
{
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Hash(string credential)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(Normalise(credential), salt, Iterations);
        return string.Create(CultureInfo.InvariantCulture, $"pbkdf2-sha256${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");
    }

    public static bool Verify(string credential, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256") return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1) return false;
        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            return CryptographicOperations.FixedTimeEquals(Derive(Normalise(credential), salt, iterations), expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    // Hex digests arrive in either case; the same digest must verify.
    private static string Normalise(string credential) => credential.Trim().ToLowerInvariant();

    private static byte[] Derive(string credential, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(credential), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    public static string Sha512Hex(string text) =>
        Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes(text)));
}
