/*
 * Holds the plain data of the profile panel's calls: what a request carries, and what a reply
 * brings back. Each reply record pairs status texts and a numeric code with a data object that
 * holds the payload. Nothing here validates or converts. Texts start empty and lists and data
 * objects start allocated, so a newly created record can be read without null checks.
 */
namespace Venue.Client.Core;

// Records of the profile panel ("getCustomerDetails", "getUserRewards").

public sealed class CustomerRequest
{
    public string customerId = "";
    public string sceneID = "";
}

public sealed class CustomerResponse
{
    public string messageStatus = "";
    public string responseDescription = "";
    public string timestamp = "";
    public CustomerResponseData data = new();
    public int responseCode;
}

public sealed class CustomerResponseData
{
    public List<Field> fields = new();
    public List<Segment> segment = new();
}

public sealed class Field
{
    public string name = "";
    public string value = "";
}

public sealed class Segment
{
    public string name = "";
    public string color = "";
}

/// <summary>
/// Carries the same two values as CustomerRequest, declared in the other order.
/// </summary>
public sealed class GetProfileRequest
{
    public string sceneID = "";
    public string customerId = "";
}

public sealed class ProfileResponse
{
    public string messageStatus = "";
    public string responseDescription = "";
    public string timestamp = "";
    public ProfileData data = new();
    public int responseCode;
}

/// <summary>
/// Has the shape of CustomerResponseData plus profilePic, but with its own element types, so the
/// two are not interchangeable in code.
/// </summary>
public sealed class ProfileData
{
    public List<ProfileField> fields = new();
    public List<ProfileSegment> segment = new();
    public string profilePic = "";
}

public sealed class ProfileField
{
    public string name = "";
    public string value = "";
}

public sealed class ProfileSegment
{
    public string name = "";
    public string color = "";
}

/// <summary>Sent as an empty JSON object: the server knows the user by the session token.</summary>
public sealed class RewardsRequest
{
}

public sealed class UserRewardsResponse2
{
    public string messageStatus = "";
    public string responseDescription = "";
    public string timestamp = "";
    public DataRewardPoints2 data = new();
    public int responseCode;
}

public sealed class DataRewardPoints2
{
    public string userId = "";
    /// <summary>
    /// Kept as text, unlike Badge.count, so a caller must parse it before doing arithmetic.
    /// </summary>
    public string points = "";
    public List<Badge> badges = new();
}

public sealed class Badge
{
    public string badgeName = "";
    public string badgeDescription = "";
    public string glbURL = "";
    public string imgURL = "";
    public int count;
}
