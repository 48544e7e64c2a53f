/*
 * Finds the sun by turning the instant into days from a fixed epoch, those into ecliptic
 * longitude, then into right ascension and declination, and at last into the hour angle at the
 * place. Latitude and longitude go in as degrees, east positive, while both angles come out in
 * radians, azimuth running from north through east. No state is kept; Sun.Reposition calls it and
 * converts the result to degrees.
 */
namespace Venue.Client.Widgets;

/// <summary>A low-precision position of the sun, from days and Julian centuries since J2000.0.</summary>
public static class SunPosition
{
    /// <summary>Azimuth and altitude in radians of the sun at <paramref name="dateTime"/> seen from the place.</summary>
    public static (double Azimuth, double Altitude) CalculateSunPosition(DateTime dateTime, double latitude, double longitude)
    {
        // A DateTime of unspecified kind is taken as local time here.
        var utc = dateTime.ToUniversalTime();
        int y = utc.Year, m = utc.Month, d = utc.Day;
        double u = utc.TimeOfDay.TotalHours;
        // Days at 0h UTC; the casts drop fractions on purpose. 1 January 2000 gives 734000 - 3500
        // + 30 + 1 - 730531.5 = -0.5.
        double j0 = 367 * y - (int)(1.75 * (y + (int)((m + 9) / 12.0))) + (int)(275 * m / 9.0) + d - 730531.5;
        double t0 = j0 / 36525;
        const double k = 366.2422 / 365.2422;
        // t0 belongs to midnight, so the hours since then are stretched by k to sidereal hours; 15
        // degrees make one hour.
        double s = (6.6974 + 2400.0513 * t0 + k * u) * 15 + longitude;
        double j = j0 + u / 24;
        double t = j / 36525;
        double l = CorrectAngle(Rad(280.466 + 36000.77 * t));
        double g = CorrectAngle(Rad(357.529 + 35999.05 * t));
        double lambda = CorrectAngle(l + Rad((1.915 - 0.005 * t) * Math.Sin(g) + 0.02 * Math.Sin(2 * g)));
        double epsilon = Rad(23.439 - 0.013 * t);
        double alpha = Math.Atan2(Math.Cos(epsilon) * Math.Sin(lambda), Math.Cos(lambda));
        double delta = Math.Asin(Math.Sin(epsilon) * Math.Sin(lambda));
        double h = CorrectAngle(Rad(s)) - alpha;
        if (h > Math.PI) h -= 2 * Math.PI;
        double phi = Rad(latitude);
        double altitude = Math.Asin(Math.Sin(phi) * Math.Sin(delta) + Math.Cos(phi) * Math.Cos(delta) * Math.Cos(h));
        double n = -Math.Sin(h);
        double dd = Math.Tan(delta) * Math.Cos(phi) - Math.Sin(phi) * Math.Cos(h);
        double azimuth = Math.Atan(n / dd);
        // Atan covers only half the circle: n = 1, dd = -1 gives -π/4, and adding π makes it 3π/4,
        // south-east.
        if (dd < 0) azimuth += Math.PI;
        else if (n < 0) azimuth += 2 * Math.PI;
        return (azimuth, altitude);
    }

    /// <summary>Days since J2000.0 at the instant (0 at 2000-01-01 12:00 UTC).</summary>
    public static double DaysSinceJ2000(DateTime dateTime)
    {
        var utc = dateTime.ToUniversalTime();
        int y = utc.Year, m = utc.Month, d = utc.Day;
        double j0 = 367 * y - (int)(1.75 * (y + (int)((m + 9) / 12.0))) + (int)(275 * m / 9.0) + d - 730531.5;
        return j0 + utc.TimeOfDay.TotalHours / 24;
    }

    static double Rad(double degrees) => degrees * Math.PI / 180;

    /// <summary>Wraps an angle into 0 to 2π.</summary>
    public static double CorrectAngle(double angleInRadians)
    {
        const double full = 2 * Math.PI;
        // -π/2 becomes 3π/2, and an exact -2π becomes 2π, not 0.
        if (angleInRadians < 0) return full - (Math.Abs(angleInRadians) % full);
        if (angleInRadians > full) return angleInRadians % full;
        return angleInRadians;
    }
}
