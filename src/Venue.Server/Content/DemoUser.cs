using System.Security.Cryptography;
using System.Text;

namespace Venue.Server.Content;

/// <summary>A demo user the server seeds: who they are, how they look and which scene their link opens.</summary>
/// <param name="UserName">user id (an e-mail form); the admin's equals the scenes' "createdBy"</param>
/// <param name="Role">"visitor", "admin" or "agent"</param>
/// <param name="LinkToken">three digits, "_" and 128 lower-case hexadecimal digits</param>
public sealed record DemoUser(string UserName, string DisplayName, string Role, string Gender, string AvatarId, string LinkToken, string SceneId)
{
    internal static DemoUser Create(int number, string userName, string displayName, string role, string gender, string avatarId, string sceneId)
    {
        // Derived from the user name so every build seeds the same tokens; the demo server listens on loopback only.
        var digest = Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes("venue-demo-link:" + userName)));
        return new DemoUser(userName, displayName, role, gender, avatarId, number.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + "_" + digest, sceneId);
    }
}
