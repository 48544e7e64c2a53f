using System.Security.Cryptography;
using System.Text;

namespace Venue.Server.Content;

/// <summary>A demo user the server seeds: who they are, how they look and which scene their link opens.</summary>
/// <param name="UserId">the user name, in e-mail form; the admin's equals the scenes' "createdBy"</param>
/// <param name="Name">display name</param>
/// <param name="Role">"visitor", "admin" or "agent"</param>
/// <param name="AvatarUrl">the avatar model, with <see cref="DemoContent.BaseUrlToken"/> for the server's base URL</param>
/// <param name="LinkToken">three digits, "_" and 128 lower-case hexadecimal digits</param>
public sealed record DemoUser(string UserId, string Name, string Role, string Designation, string OrgName, string Gender,
    string AvatarId, string AvatarUrl, string LinkToken, string SceneId)
{
    /// <summary>The profile's "DOB" as "MM/DD/YYYY", or empty for none.</summary>
    public string DateOfBirth { get; init; } = "";

    internal static DemoUser Create(int number, string userId, string name, string role, string designation, string gender, string avatarId, string sceneId)
    {
        // Derived from the user name so every build seeds the same tokens; the demo server listens on loopback only.
        var digest = Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes("venue-demo-link:" + userId)));
        var token = number.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + "_" + digest;
        return new DemoUser(userId, name, role, designation, "DEMO", gender, avatarId, DemoContent.BaseUrlToken + DemoAvatars.ModelPath(avatarId), token, sceneId);
    }
}
