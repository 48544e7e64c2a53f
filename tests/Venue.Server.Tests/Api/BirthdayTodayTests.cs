/*
 * Calls SignInOperations.BirthdayToday directly on small customer records with a fixed date, so
 * the results do not depend on the day the tests run.
 */
using System.Text.Json.Nodes;
using Venue.Server.Api;

namespace Venue.Server.Tests.Api;

/// <summary>The --birthday-today setting: the customer record's date of birth moves to today, its year kept.</summary>
public sealed class BirthdayTodayTests
{
    static JsonArray Fields(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => (JsonNode)new JsonObject { ["name"] = f.Name, ["value"] = f.Value }).ToArray());

    /// <summary>
    /// Only a stored MM/DD/YYYY value gives up its year: 02/29/1992 becomes 12/28/1992. A date
    /// without a year, in another format or empty falls back to 1990.
    /// </summary>
    [Theory]
    [InlineData("02/29/1992", "12/28/1992")]
    [InlineData("3/14", "12/28/1990")]
    [InlineData("1985-07-01", "12/28/1990")]
    [InlineData("", "12/28/1990")]
    public void The_date_of_birth_becomes_todays_month_and_day(string stored, string answered)
    {
        var fields = Fields(("gender", "female"), ("DOB", stored));
        SignInOperations.BirthdayToday(fields, new DateTime(2026, 12, 28, 23, 59, 0));
        Assert.Equal(answered, (string)fields[1]!["value"]!);
        Assert.Equal(2, fields.Count);
    }

    [Fact]
    public void A_record_without_one_gets_one_and_of_two_the_last_is_moved()
    {
        var none = Fields(("gender", "male"));
        // Today is a leap day but 1990 is no leap year, so 02/29/1990 can only be built as text,
        // not as a DateTime.
        SignInOperations.BirthdayToday(none, new DateTime(2028, 2, 29));
        Assert.Equal("02/29/1990", (string)none.Last()!["value"]!);
        Assert.Equal("DOB", (string)none.Last()!["name"]!);

        var two = Fields(("DOB", "01/01/1980"), ("DOB", "05/06/1970"));
        SignInOperations.BirthdayToday(two, new DateTime(2027, 3, 4));
        Assert.Equal(["01/01/1980", "03/04/1970"], two.Select(f => (string)f!["value"]!));
    }
}
