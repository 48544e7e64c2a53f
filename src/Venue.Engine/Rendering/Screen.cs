namespace Venue.Engine.Rendering;

/// <summary>
/// Size of the window's drawing area in pixels, kept up to date by the backend. Screen points
/// elsewhere in the engine are pixels from the bottom-left corner, y up.
/// </summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Dpi { get; set; } = 96f;
}
