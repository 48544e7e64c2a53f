using Venue.Client.Core;

namespace Venue.Client.Interactions;

// Records of the birthday event's avatar catalogue ("getAllAvatars"); an entry is the sign-up's record of it.

/// <summary>The catalogue request: no fields, the body is an empty JSON object.</summary>
public sealed class AvatarRequest
{
}

public sealed class AllAvatarDetails
{
    public string messageStatus = "";
    public string responseDescription = "";
    public string timestamp = "";
    public List<GetAllAvatar> data = new();
    public int responseCode;
}
