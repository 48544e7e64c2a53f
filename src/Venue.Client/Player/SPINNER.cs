using System.Numerics;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;

namespace Venue.Client.Player;

/// <summary>A one-second turn of the node, bound to a button in a template.</summary>
public sealed class SPINNER : Component
{
    public static readonly Vector3 Target = new(255f, 0f, 0f);

    public void Spin()
    {
        // The full way round, not the shortest: tween the Euler angle itself.
        var from = Coordinates.ToEuler(Node.LocalRotation);
        Tween.Value(from, Target, 1f, e => Node.LocalRotation = Coordinates.Euler(e), Node);
    }
}
