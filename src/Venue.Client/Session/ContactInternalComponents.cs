using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Session;

/// <summary>The parts of a profile view: name, picture, organisation, user id, segment tags, field rows and badges.</summary>
public sealed class ContactInternalComponents : Component
{
    public Label? userName;
    public Image? userImage;
    public Label? OrgName;
    public string userID = "";
    /// <summary>Template names of a segment tag, a field row and a badge item.</summary>
    public string segmentPrefab = "", profileFieldsPrefab = "", BadgefieldPrefab = "";
    public Node? segmentGrid;
    public Node? profileScrollViewContent;
    public Node? scrollViewContent;
}
