// Records of the stories operation as the server spells them.
namespace Venue.Client.Interactions;

#pragma warning disable IDE1006, CS8981 // names follow the server's JSON keys

public sealed class StoriesRequest
{
    public string sceneID = "";
}

public sealed class StoriesResponse
{
    public string? messageStatus;
    public string? responseDescription;
    public string? timestamp;
    public List<Story> Stories = new();
    public int count;
    public int responseCode;
}

public sealed class Story
{
    public string? _id;
    public string? updatedAt;
    public string? createdAt;
    /// <summary>The name reactions start the story by.</summary>
    public string? name;
    /// <summary>"bot" for a story the assistant walks.</summary>
    public string? playedBy;
    public string? description;
    public string? sceneID;
    public List<Step> steps = new();
    public int __v;
}

public sealed class Step
{
    public string? name;
    public string? x;
    public string? y;
    public string? z;
    /// <summary>What the assistant says at the step.</summary>
    public string? text;
    /// <summary>URL of a WAV file spoken at the step; may be empty.</summary>
    public string? sound;
    public List<ActionStories> actions = new();
}

public sealed class ActionStories
{
    public int index;
    public string? iconName;
    public string? actionType;
    public string? label;
}
