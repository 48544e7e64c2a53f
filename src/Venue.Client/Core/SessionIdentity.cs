namespace Venue.Client.Core;

/// <summary>
/// Who is signed in, as the sign-in roads install it: what the session hub takes through its
/// identity call (user id, scene id, session id, name, avatar, organisation, job title, visit mode).
/// The identity checks and the profile read it from here.
/// </summary>
public static class SessionIdentity
{
    public static string UserID = "";
    public static string sceneID = "";
    public static string sessionID = "";
    public static string myAvatarName = "";
    public static string myAvatarPath = "";
    public static string OrgName = "";
    public static string designation = "";
    public static string editMode = "";

    public static void Set(string sceneId, string avatarUrl, string userId, string userName, string mode, string orgName, string jobTitle, string session)
    {
        sceneID = sceneId ?? "";
        myAvatarPath = avatarUrl ?? "";
        UserID = userId ?? "";
        myAvatarName = userName ?? "";
        editMode = mode ?? "";
        OrgName = orgName ?? "";
        designation = jobTitle ?? "";
        sessionID = session ?? "";
    }

    public static void Clear() => Set("", "", "", "", "", "", "", "");
}
