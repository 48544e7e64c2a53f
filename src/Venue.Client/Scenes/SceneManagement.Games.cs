using Venue.Engine.Physics;
using Venue.Engine.Text;

namespace Venue.Client.Scenes;

// Scene-set values the mini-games read.
public sealed partial class SceneManagement
{
    /// <summary>The basketballs' surface: a lively bounce.</summary>
    public PhysicsMaterial _BasketBallPhysicsMaterials = new("BasketBall", 0.5f, 0.7f);
    /// <summary>The font of the games' world-space texts.</summary>
    public Font? TextFont;
}
