/*
 * Books an appointment for a signed-in visitor and leaves the invitation on disk as a mail
 * message. A request passes the session, date, scene and quota checks in turn, and a failed check
 * returns a refusal with nothing stored or written. The store then gives the booking its id, which
 * names the file and also identifies the message, its parts and the calendar event. Composing the
 * message is a pure text step that takes the current time as an argument, so equal arguments give
 * equal text. No state is held here: bookings live in the server's store.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Venue.Server.Api;

/// <summary>
/// Appointments booked on a desk's calendar: stored for the signed-in visitor (whoever the body names), and the
/// invitation written as an e-mail file in the data folder's "invitations" folder. No mail leaves the machine.
/// </summary>
internal static class AppointmentOperations
{
    /// <summary>
    /// The address inside Sender is written out again in the ORGANIZER line of the invitation, so
    /// change both together.
    /// </summary>
    public const string Folder = "invitations", Sender = "Service desk <appointments@venue.local>";
    public const int MinutesLong = 30;
    /// <summary>
    /// Used both to parse the request and to write the stored text, so the two agree. It has no
    /// zone or fraction: "2030-05-06T09:30:00" parses, while the same text with a trailing "Z" is
    /// refused.
    /// </summary>
    const string Format = "yyyy-MM-dd'T'HH:mm:ss";

    public static async Task<IResult> SendEmailInviteToUsers(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        if (!DateTime.TryParseExact(Body.Text(body, "datetime"), Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when))
            return Reply.Refused("No date and time.");
        if (server.Scenes.Find(Body.Text(body, "sceneID")) is not { } scene) return Reply.Refused("No such scene.");
        // Each booking writes an invitation file: a user books so many at most.
        if (server.Store.AppointmentCount(session.UserId) >= server.Options.MaxAppointmentsPerUser)
            return Reply.Refused($"You have booked as many appointments as one visitor may ({server.Options.MaxAppointmentsPerUser}).");
        // Must come before the file is written, because the file name and the invitation's
        // identifiers need the new id.
        var record = server.Store.AddAppointment(session.UserId, scene.Id, when.ToString(Format, CultureInfo.InvariantCulture));
        var name = server.Store.FindUser(session.UserId)?.Name ?? "";
        var folder = Path.Combine(server.Options.DataDir, Folder);
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "appointment-" + record.AppointmentId.ToString(CultureInfo.InvariantCulture) + ".eml");
        // Written under a temporary name in the same folder and then renamed, so a reader looking
        // for .eml files doesn't meet a half-written one.
        var temp = file + ".tmp";
        // UTF8Encoding(false) leaves out the byte order mark, which would otherwise stand in front
        // of the first header, "From:".
        await File.WriteAllTextAsync(temp, Invitation(record.AppointmentId, session.UserId, name, scene.SceneName, when, server.Options.Clock.GetUtcNow()), new UTF8Encoding(false));
        File.Move(temp, file, overwrite: true);
        return Reply.Json(Reply.Envelope("SUCCESS", "Invitation sent.", null, null, 200));
    }

    /// <summary>The appointments booked so far, for the agent.</summary>
    public static JsonArray List(ServerContext server) =>
        new(server.Store.Appointments().Select(a => (JsonNode)new JsonObject
        {
            ["id"] = a.AppointmentId, ["user"] = a.UserId, ["sceneID"] = a.SceneId, ["datetime"] = a.DateTime, ["bookedAt"] = a.CreatedAt,
        }).ToArray());

    /// <summary>A header value on one line: a line break in it would start a header of its own.</summary>
    public static string HeaderValue(string value) => value.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal).Trim();

    /// <summary>A calendar text value: backslash, comma, semicolon and line breaks escaped.</summary>
    static string CalendarText(string value) =>
        value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace(";", "\\;", StringComparison.Ordinal).Replace(",", "\\,", StringComparison.Ordinal)
            .Replace("\r", "", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    /// <summary>The invitation: a plain-text part and the calendar request, in one message.</summary>
    public static string Invitation(long id, string userId, string name, string place, DateTime when, DateTimeOffset now)
    {
        var to = HeaderValue(userId);
        // The name goes between double quotes in the To header, so a quote inside it would end it
        // early. If nothing is left, the header carries the bare user id.
        var shown = HeaderValue(name).Replace("\"", "", StringComparison.Ordinal);
        var uid = "appointment-" + id.ToString(CultureInfo.InvariantCulture) + "@venue.local";
        // Body text can't imitate this delimiter: the place and user id are cut to one line and
        // always follow fixed words, so neither can begin a line with "--invite-".
        var boundary = "invite-" + id.ToString(CultureInfo.InvariantCulture);
        var start = when.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        // Adding to the full date carries past midnight: a 23:45 start ends at 00:15 on the next
        // day. Start and end have no "Z", so they name no time zone, unlike the stamp.
        var end = when.AddMinutes(MinutesLong).ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        var stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var at = when.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        var where = HeaderValue(place);
        // Header lines end in CRLF, and an empty line separates each header block from its
        // content. The Date header prints the fields of now unconverted beside a fixed "+0000", so
        // callers must pass a time with zero offset, as GetUtcNow does. Calendar values are
        // escaped as well: "Hall 2, east" becomes "Hall 2\, east".
        var text = new StringBuilder()
            .Append("From: ").Append(Sender).Append("\r\n")
            .Append("To: ").Append(shown.Length > 0 ? "\"" + shown + "\" <" + to + ">" : to).Append("\r\n")
            .Append("Subject: ").Append(HeaderValue("Your appointment with an agent on " + at)).Append("\r\n")
            .Append("Date: ").Append(now.ToString("ddd, dd MMM yyyy HH:mm:ss +0000", CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("Message-ID: <").Append(uid).Append(">\r\n")
            .Append("MIME-Version: 1.0\r\n")
            .Append("Content-Type: multipart/mixed; boundary=\"").Append(boundary).Append("\"\r\n\r\n")
            .Append("--").Append(boundary).Append("\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n\r\n")
            .Append("Your appointment with an agent").Append(where.Length > 0 ? " at " + where : "").Append(" is booked for ").Append(at).Append(".\r\n\r\n")
            .Append("--").Append(boundary).Append("\r\n")
            .Append("Content-Type: text/calendar; charset=utf-8; method=REQUEST\r\n\r\n")
            .Append("BEGIN:VCALENDAR\r\nVERSION:2.0\r\nPRODID:-//venue//desk//EN\r\nMETHOD:REQUEST\r\nBEGIN:VEVENT\r\n")
            .Append("UID:").Append(uid).Append("\r\n")
            .Append("DTSTAMP:").Append(stamp).Append("\r\n")
            .Append("DTSTART:").Append(start).Append("\r\n")
            .Append("DTEND:").Append(end).Append("\r\n")
            .Append("SUMMARY:").Append(CalendarText("Appointment with an agent")).Append("\r\n")
            .Append("LOCATION:").Append(CalendarText(where)).Append("\r\n")
            .Append("ORGANIZER:mailto:appointments@venue.local\r\n")
            .Append("ATTENDEE:mailto:").Append(CalendarText(to)).Append("\r\n")
            .Append("END:VEVENT\r\nEND:VCALENDAR\r\n\r\n")
            .Append("--").Append(boundary).Append("--\r\n");
        return text.ToString();
    }
}
