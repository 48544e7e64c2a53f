/*
 * Checks the password digest, the e-mail form and the AES helper with its rules for keys and
 * vectors. The vector is static state on SimpleAESEncryption, so a test that encrypts sets it
 * first. Configurations.SetEncryptionIV moves a vector there from Configurations.IV, but only if
 * its form is right.
 */
using System.Security.Cryptography;
using System.Text;
using Venue.Client.Core;

namespace Venue.Client.Tests.Core;

public class CredentialTests
{
    /// <summary>
    /// SHA-512 gives 64 bytes, and two hex characters for each make 128 whatever the length or
    /// script of the text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("secret")]
    [InlineData("كلمة السر")]
    public void Digest_is_128_lower_case_hex_characters(string text)
    {
        var d = HandleLogin.GetSHA512(text);
        Assert.Equal(128, d.Length);
        Assert.Matches("^[0-9a-f]{128}$", d);
    }

    [Fact]
    public void Digest_of_ascii_text_is_its_plain_sha512()
    {
        Assert.Equal(Convert.ToHexStringLower(SHA512.HashData(Encoding.ASCII.GetBytes("pass123"))), HandleLogin.GetSHA512("pass123"));
        Assert.Equal("cf83e1357eefb8bdf1542850d66d8007d620e4050b5715dc83f4a921d36ce9ce47d0d13c5d85f2b0ff8318d2877eec2f63b931bd47417a81a538327af927da3e",
            HandleLogin.GetSHA512(""));
    }

    /// <summary>
    /// Encoding as ASCII would turn each Arabic letter into a question mark, so two four-letter
    /// words would become the same text and open the same account.
    /// </summary>
    [Fact]
    public void Non_ascii_passwords_do_not_collide()
    {
        // Two different Arabic words of the same length must not share a digest (nor equal "????").
        Assert.NotEqual(HandleLogin.GetSHA512("سلام"), HandleLogin.GetSHA512("كتاب"));
        Assert.NotEqual(HandleLogin.GetSHA512("سلام"), HandleLogin.GetSHA512("????"));
    }

    /// <summary>
    /// The part after the last dot needs more than one letter, which is why "bank.a" fails. Null is
    /// answered with false, not with an exception.
    /// </summary>
    [Theory]
    [InlineData("john.doe@bank.ae", true)]
    [InlineData("a1.b2@sub.domain.co", true)]
    [InlineData("john@bank.a", false)]
    [InlineData("john doe@bank.ae", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("nobody", false)]
    public void Email_form(string? email, bool valid) => Assert.Equal(valid, HandleLogin.IsValidEmail(email));

    /// <summary>
    /// AES-256 takes exactly 32 bytes. A key of 20 characters is followed by 12 zero bytes, and of
    /// one with 40 only the first 32 count, so the eight "b" have no effect.
    /// </summary>
    [Fact]
    public void Key_bytes_are_cut_or_zero_filled_to_32()
    {
        var k20 = SimpleAESEncryption.KeyBytes(new string('k', 20));
        Assert.Equal(32, k20.Length);
        Assert.All(k20[..20], b => Assert.Equal((byte)'k', b));
        Assert.All(k20[20..], b => Assert.Equal(0, b));
        var k40 = SimpleAESEncryption.KeyBytes(new string('a', 32) + new string('b', 8));
        Assert.Equal(Encoding.UTF8.GetBytes(new string('a', 32)), k40);
    }

    [Fact]
    public void Decrypt_returns_what_encrypt_gave()
    {
        SimpleAESEncryption.IV = "1234567890123456";
        var e = SimpleAESEncryption.Encrypt("hello, مرحبا", "0123456789abcdef0123456789abcdef");
        // The result carries its vector as Base64, so the overload below can decrypt from stored
        // strings alone.
        Assert.Equal(Convert.ToBase64String(Encoding.ASCII.GetBytes("1234567890123456")), e.IV);
        Assert.Equal("hello, مرحبا", SimpleAESEncryption.Decrypt(e, "0123456789abcdef0123456789abcdef"));
        Assert.Equal("hello, مرحبا", SimpleAESEncryption.Decrypt(e.EncryptedText, e.IV, "0123456789abcdef0123456789abcdef"));
    }

    [Fact]
    public void Decrypt_of_garbage_throws_for_the_caller_to_handle()
    {
        Assert.Throws<FormatException>(() => SimpleAESEncryption.Decrypt("not base64!", "MTIzNDU2Nzg5MDEyMzQ1Ng==", "k"));
        SimpleAESEncryption.IV = "1234567890123456";
        var e = SimpleAESEncryption.Encrypt("x", "right");
        Assert.ThrowsAny<CryptographicException>(() => SimpleAESEncryption.Decrypt(e, "wrong"));
    }

    [Fact]
    public void A_vector_of_the_wrong_form_is_refused_and_the_previous_one_kept()
    {
        SimpleAESEncryption.IV = "1234567890123456";
        Configurations.IV = "short";
        // "short" has 5 characters where an AES block needs 16. The refusal shows only in the
        // return value, so a caller has to look at it.
        Assert.False(Configurations.SetEncryptionIV());
        Assert.Equal("1234567890123456", SimpleAESEncryption.IV);
        Configurations.IV = "6543210987654321";
        Assert.True(Configurations.SetEncryptionIV());
        Assert.Equal("6543210987654321", SimpleAESEncryption.IV);
    }
}
