using System.Numerics;
using Venue.Client.Session;
using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>Turns the follow view with the D and A keys: one degree a frame to the right or left while held.</summary>
public sealed class CameraFollowPlayer : Component
{
    protected override void Update()
    {
        if (WSClient.instance?.myAvatar?.GetComponent<StarterAssetsInputs>() is not { } inputs) return;
        var input = InputState.Current;
        float x = input.GetKey(Key.D) ? 1f : input.GetKey(Key.A) ? -1f : 0f;
        inputs.look = new Vector2(x, inputs.look.Y);
    }
}
