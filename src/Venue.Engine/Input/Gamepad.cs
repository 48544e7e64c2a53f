namespace Venue.Engine.Input;

/// <summary>Gamepad buttons by position (South is the bottom face button).</summary>
public enum GamepadButton
{
    DpadUp = 1, DpadRight, DpadDown, DpadLeft,
    North, East, South, West,
    LeftShoulder, LeftTrigger, RightShoulder, RightTrigger,
    Select, Home, Start,
    LeftStick, RightStick,
}

public enum GamepadAxis
{
    LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5,
}
