namespace Venue.Client.Interactions;

// Records of the birthday event's avatar catalogue ("getAllAvatars").

/// <summary>The catalogue request: no fields, the body is an empty JSON object.</summary>
public sealed class AvatarRequest
{
}

public sealed class AllAvatarDetails
{
    public string messageStatus = "";
    public string responseDescription = "";
    public string timestamp = "";
    public List<Datum> data = new();
    public int responseCode;
}

public sealed class Datum
{
    public string _id = "";
    public string category = "";
    public string glb = "";
    public string image = "";
    public string name = "";
    public int __v;
}
