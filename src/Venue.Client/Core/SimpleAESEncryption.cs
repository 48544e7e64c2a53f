using System.Security.Cryptography;
using System.Text;

namespace Venue.Client.Core;

/// <summary>An AES result: both parts Base64.</summary>
public sealed class AESEncryptedText
{
    public string IV = "";
    public string EncryptedText = "";
}

/// <summary>AES-256 in CBC mode with PKCS#7 padding, keyed by a password text.</summary>
public static class SimpleAESEncryption
{
    static volatile string _iv = "";

    /// <summary>The vector text; its 16 ASCII bytes are the vector.</summary>
    public static string IV
    {
        get => _iv;
        set => _iv = value ?? "";
    }

    public static bool IsValidIV(string? iv) => iv != null && iv.Length == 16 && iv.All(char.IsAscii);

    /// <summary>The UTF-8 bytes of the password, cut or filled with zero bytes to 32.</summary>
    public static byte[] KeyBytes(string password)
    {
        var utf8 = Encoding.UTF8.GetBytes(password ?? "");
        if (utf8.Length == 32) return utf8;
        var key = new byte[32];
        Array.Copy(utf8, key, Math.Min(32, utf8.Length));
        return key;
    }

    /// <summary>Throws <see cref="CryptographicException"/> when no valid vector has been set.</summary>
    public static AESEncryptedText Encrypt(string plainText, string password)
    {
        var iv = IV;
        if (!IsValidIV(iv)) throw new CryptographicException("The encryption vector is not set.");
        var ivBytes = Encoding.ASCII.GetBytes(iv);
        using var aes = Aes.Create();
        aes.Key = KeyBytes(password);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText ?? ""), ivBytes, PaddingMode.PKCS7);
        return new AESEncryptedText { IV = Convert.ToBase64String(ivBytes), EncryptedText = Convert.ToBase64String(cipher) };
    }

    /// <summary>Throws <see cref="FormatException"/> or <see cref="CryptographicException"/> on text that does not decrypt.</summary>
    public static string Decrypt(string encryptedText, string iv, string password)
    {
        var cipher = Convert.FromBase64String(encryptedText ?? "");
        var ivBytes = Convert.FromBase64String(iv ?? "");
        if (ivBytes.Length != 16) throw new CryptographicException("The vector is not 16 bytes.");
        using var aes = Aes.Create();
        aes.Key = KeyBytes(password);
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipher, ivBytes, PaddingMode.PKCS7));
    }

    public static string Decrypt(AESEncryptedText record, string password) => Decrypt(record.EncryptedText, record.IV, password);
}
