using System.Numerics;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>
/// A free camera. Mode 1: the wheel moves it forward and back, the arrows or W, A, S, D along the world
/// axes, and a held left button turns it. Mode 2: its character controller moves by the movement axes.
/// </summary>
public sealed class CameraMovement : Component
{
    public int mode = 1;
    public float zoomSpeed = 2f, speed = 3f, sensX = 100f, sensY = 100f, minY = -45f, maxY = 45f;
    float _yaw, _pitch;

    protected override void Start()
    {
        var e = Coordinates.ToEuler(Node.LocalRotation);
        _yaw = e.Y;
        _pitch = -e.X;
    }

    protected override void Update()
    {
        var input = InputState.Current;
        float dt = Time.DeltaTime;
        var axes = new Vector3(input.GetAxis("Horizontal"), 0, input.GetAxis("Vertical"));
        if (mode == 2)
        {
            GetComponent<CharacterController>()?.Move(axes * speed * dt);
            return;
        }
        if (mode != 1) return;
        Node.Position += Vector3.UnitZ * input.GetAxis("Mouse ScrollWheel") * zoomSpeed + axes * speed * dt;
        if (!input.GetMouseButton(MouseButton.Left)) return;
        _yaw += input.GetAxis("Mouse X") * sensX * dt;
        _pitch = Math.Clamp(_pitch + input.GetAxis("Mouse Y") * sensY * dt, minY, maxY);
        Node.LocalRotation = Coordinates.Euler(-_pitch, _yaw, 0);
    }
}
