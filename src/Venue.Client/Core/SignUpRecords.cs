/*
 * Carries the avatar choice and the account data of a sign-up as plain records without logic.
 * Several account fields start with a preset text, and the others start empty or false.
 */
namespace Venue.Client.Core;

// Records of the sign-up wizard: the avatar list ("getAllAvatars") and the new account.

public sealed class GenderSelection
{
    public string category = "";
}

public sealed class Root
{
    public List<GetAllAvatar> data = new();
}

public sealed class GetAllAvatar
{
    public string _id = "";
    public string category = "";
    public string glb = "";
    public string image = "";
    public string name = "";
    public int __v;
}

/// <summary>
/// Preset values stay in a new request unless the caller overwrites them, so changing a default
/// changes what such callers submit.
/// </summary>
public sealed class SignUpRequest
{
    public string userId = "";
    public string custodianModel = "Y";
    public string generateNewWallet = "Y";
    public string mode = "NEW";
    public string firstname = "";
    public string lastname = "";
    public string emailAddress = "";
    public string passwordHash = "";
    public string buisnessCategory = "Dealer";
    public string registrationDate = "02/06/2022";
    public string orgType = "";
    public string userGender = "";
    public string registrationMechanism = "PLATFORM";
    public bool isNewUser;
    public string avatarURL = "";
}
