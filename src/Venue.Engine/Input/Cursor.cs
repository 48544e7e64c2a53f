using System.Numerics;

namespace Venue.Engine.Input;

public enum CursorLockMode
{
    None,
    /// <summary>Hidden and held in the window centre; the mouse reports motion only.</summary>
    Locked,
    /// <summary>Kept inside the window.</summary>
    Confined,
}

public enum CursorShape
{
    Default,
    Hand,
    Text,
    Crosshair,
    ResizeAll,
    NotAllowed,
}

/// <summary>A cursor picture: RGBA pixels, rows from the top, and the pixel that points.</summary>
public sealed record CursorImage(int Width, int Height, byte[] Rgba, Vector2 HotSpot);

/// <summary>What the pointer looks like; the backend applies it each frame.</summary>
public sealed class CursorState
{
    public bool Visible { get; set; } = true;
    public CursorLockMode LockState { get; set; } = CursorLockMode.None;
    public CursorShape Shape { get; set; } = CursorShape.Default;
    /// <summary>A custom picture drawn in place of the system cursor; null for the system cursor.</summary>
    public CursorImage? Image { get; private set; }

    public void SetImage(CursorImage? image)
    {
        if (image != null && (image.Width <= 0 || image.Height <= 0 || image.Rgba.Length < image.Width * image.Height * 4))
            throw new ArgumentException("Cursor image pixels do not match its size.", nameof(image));
        Image = image;
    }
}

/// <summary>The current runtime's cursor.</summary>
public static class Cursor
{
    static CursorState State => InputState.Current.Cursor;
    public static bool Visible { get => State.Visible; set => State.Visible = value; }
    public static CursorLockMode LockState { get => State.LockState; set => State.LockState = value; }
    public static CursorShape Shape { get => State.Shape; set => State.Shape = value; }
    public static void SetImage(CursorImage? image) => State.SetImage(image);
}
