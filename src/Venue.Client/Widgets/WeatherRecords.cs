/*
 * Plain field records for the weather request and its reply; the board takes its text from
 * temperature and temperatureUnit, the model its address from glbURL.
 */
namespace Venue.Client.Widgets;

public sealed class RequestWeatherData
{
    public string? objectID;
    public string? longitude;
    public string? latitude;
}

public sealed class ResponseWeatherData
{
    public string? messageStatus;
    public string? responseDescription;
    public DateTime timestamp;
    public WeatherData data = new();
    public int responseCode;
}

public sealed class WeatherData
{
    public int temperature;
    public string? temperatureUnit;
    public string? condition;
    public string? glbURL;
}
