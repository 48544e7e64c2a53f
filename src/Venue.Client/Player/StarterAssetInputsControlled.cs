using System.Numerics;

namespace Venue.Client.Player;

/// <summary>A remote visitor's input state, as its last position line said it.</summary>
public sealed class StarterAssetInputsControlled : Venue.Engine.Scene.Component
{
    public Vector2 move;
    public bool jump;
    public bool sprint;
    public bool isSitting;
    public bool analogMovement;
    public float height = ThirdPersonController.StandingHeight;
    /// <summary>Where the line says the avatar is, world space, and its Euler angles.</summary>
    public Vector3 realPosition;
    public Vector3 realRotation;
    public bool hasPosition;

    /// <summary>One received line: the twin eases toward it from the next frame on.</summary>
    public void Receive(Vector2 moveInput, Vector3 position, Vector3 euler, bool jumpPressed, bool sprintPressed, bool sitting, float bodyHeight)
    {
        move = moveInput;
        realPosition = position;
        realRotation = euler;
        jump = jumpPressed;
        sprint = sprintPressed;
        isSitting = sitting;
        if (float.IsFinite(bodyHeight) && bodyHeight > 0.1f) height = bodyHeight;
        hasPosition = true;
    }
}
