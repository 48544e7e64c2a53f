using System.Text.Json.Nodes;

namespace Venue.Server.Api;

/// <summary>
/// The weather of a weather object, a stand-in that asks no outside service: the temperature comes
/// from the server's clock (a daily swing about the month's mean), the condition from the season.
/// </summary>
internal static class WeatherOperations
{
    public const string ModelPath = "content/models/weather_sun.glb";

    // Mean temperature per month, °C, and the condition of each season.
    static readonly int[] MonthlyMean = [8, 9, 12, 15, 19, 22, 25, 25, 21, 17, 12, 9];

    public static async Task<IResult> GetWeatherData(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is null) return Reply.Refused("Not signed in.");
        _ = await Body.ReadAsync(request);
        var (temperature, condition) = At(DateTime.UtcNow);
        return Reply.Json(new JsonObject
        {
            ["messageStatus"] = "SUCCESS",
            ["responseDescription"] = "",
            ["timestamp"] = Reply.Now(),
            ["data"] = new JsonObject
            {
                ["temperature"] = temperature,
                ["temperatureUnit"] = "C",
                ["condition"] = condition,
                ["glbURL"] = ServerContext.BaseUrl(request) + ModelPath,
            },
            ["responseCode"] = 200,
        });
    }

    /// <summary>The temperature and condition at an instant: warmest at 15:00, coolest at 03:00.</summary>
    public static (int Temperature, string Condition) At(DateTime utc)
    {
        var mean = MonthlyMean[utc.Month - 1];
        var swing = 5 * Math.Cos((utc.TimeOfDay.TotalHours - 15) / 24 * 2 * Math.PI);
        var condition = utc.Month switch { 12 or 1 or 2 => "Cloudy", 3 or 4 or 5 => "Partly cloudy", 6 or 7 or 8 => "Sunny", _ => "Windy" };
        return ((int)Math.Round(mean + swing), condition);
    }
}
