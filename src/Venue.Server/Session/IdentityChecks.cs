/*
 * Keeps two in-memory tables of short-lived codes: one-time passwords keyed by user id, and
 * identity-provider codes keyed by the code itself. Issuing stores an entry with its expiry on the
 * injected clock; verifying or redeeming looks it up and takes it out once spent. A password must
 * be issued before its proof can be verified.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Venue.Server.Session;

/// <summary>
/// One-time passwords the agent side asked for and identity-provider codes the stand-in issued.
/// Codes expire, allow few attempts and are used once.
/// </summary>
internal sealed class IdentityChecks(TimeProvider clock)
{
    public const int OtpAttempts = 3;
    public static readonly TimeSpan OtpLifetime = TimeSpan.FromSeconds(130);
    public static readonly TimeSpan UaePassLifetime = TimeSpan.FromMinutes(5);

    private sealed record Otp(string SceneId, string SessionId, string Code, DateTimeOffset Expires)
    {
        /// <summary>
        /// A field, not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Attempts;
    }

    private readonly ConcurrentDictionary<string, Otp> _otps = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string UserId, DateTimeOffset Expires)> _uaePassCodes = new(StringComparer.Ordinal);

    /// <summary>
    /// Issuing again replaces the user's entry, so the earlier code stops working and the attempts
    /// start from zero.
    /// </summary>
    public void IssueOtp(string userId, string sceneId, string sessionId, string code) =>
        _otps[userId] = new Otp(sceneId, sessionId, code, clock.GetUtcNow() + OtpLifetime);

    public enum OtpVerdict { Verified, Wrong, NoneIssued, Expired, TooManyAttempts }

    /// <summary>The proof is the SHA-512 hex of user id, scene id, the four digits and session id, joined.</summary>
    public OtpVerdict VerifyOtp(string userId, string sessionId, string proof)
    {
        if (!_otps.TryGetValue(userId, out var otp)) return OtpVerdict.NoneIssued;
        if (clock.GetUtcNow() > otp.Expires) { _otps.TryRemove(userId, out _); return OtpVerdict.Expired; }
        // The session noted at issue wins; the caller's counts only when that was empty.
        var session = otp.SessionId.Length > 0 ? otp.SessionId : sessionId;
        var expected = Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes(userId + otp.SceneId + otp.Code + session)));
        var given = Encoding.ASCII.GetBytes(proof.Trim().ToLowerInvariant());
        if (CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), given))
        {
            _otps.TryRemove(userId, out _);
            return OtpVerdict.Verified;
        }
        // With a limit of 3, two wrong proofs give Wrong; the third drops the entry, so a later
        // try gets NoneIssued.
        if (Interlocked.Increment(ref otp.Attempts) >= OtpAttempts)
        {
            _otps.TryRemove(userId, out _);
            return OtpVerdict.TooManyAttempts;
        }
        return OtpVerdict.Wrong;
    }

    public string IssueUaePassCode(string userId)
    {
        var code = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _uaePassCodes[code] = (userId, clock.GetUtcNow() + UaePassLifetime);
        return code;
    }

    /// <summary>
    /// Removal comes first, so a try by another user or after expiry also spends the code.
    /// </summary>
    public bool RedeemUaePassCode(string userId, string code) =>
        _uaePassCodes.TryRemove(code, out var issued) && issued.UserId == userId && clock.GetUtcNow() <= issued.Expires;
}
