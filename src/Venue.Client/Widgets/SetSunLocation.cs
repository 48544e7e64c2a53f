using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// Gives the sun its place once, when it starts, if the device's location service is on: the venue's own
/// place, not where the device is.
/// </summary>
public sealed class SetSunLocation : Component
{
    public const float Longitude = 25.07576f, Latitude = 54.94729f;

    /// <summary>The device's location service (the client's --location-service option; on unless switched off).</summary>
    public static bool LocationServiceEnabled = true;

    public Sun? sun;

    protected override void Start()
    {
        if (LocationServiceEnabled) sun?.SetLocation(Longitude, Latitude);
    }
}
