using Venue.Client.Scenes;

namespace Venue.Client.Editor;

/// <summary>The layout save: the place and one entry per object the editor knows.</summary>
public sealed class RequestRoot
{
    public string? sceneID;
    public List<RequestObject> objects = new();
}

/// <summary>One object of the save: created (a model uploaded in the editor) or updated.</summary>
public sealed class RequestObject
{
    public string? mode;
    public string? type;
    public string? glbURL;
    public string? name;
    public string? id;
    public string? sourceId;
    public ChangedPosition position = new();
    public ChangedRotation rotate = new();
    public ChangedScale size = new();
    public sceneLight? sceneLight;
}

public sealed class ChangedPosition { public string x = "", y = "", z = ""; }
public sealed class ChangedRotation { public string x = "", y = "", z = ""; }
public sealed class ChangedScale { public string x = "", y = "", z = ""; }

public sealed class RequestObjectResponse
{
    public string? messageStatus;
    public string? responseDescription;
    public string? timestamp;
    public int responseCode;
}
