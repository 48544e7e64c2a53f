/*
 * Checks form submissions, the loan calculation and the value lists. Most tests sign in through
 * the shared fixture and post to an operation, while the instalment formula and the list of
 * submissions are called directly on FormOperations. Submissions stay in the shared server between
 * tests, so a check on the list has to pick out its own form.
 */
using System.Text.Json.Nodes;
using Venue.Server.Api;

namespace Venue.Server.Tests.Api;

public sealed class FormOperationTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const string Ops = "API/RAZOZOZOD_ARIZIZO/";

    /// <summary>
    /// Takes pairs instead of a dictionary, so order and repeated captions survive; the submission
    /// test sends "Full name" twice.
    /// </summary>
    static JsonArray Fields(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => (JsonNode)new JsonObject { ["name"] = f.Name, ["value"] = f.Value }).ToArray());

    [Fact]
    public async Task A_submission_is_stored_under_the_signed_in_user_and_listed_for_the_agent()
    {
        var token = (string)(await fixture.SignInAsync(fixture.Link("visitor@venue.local")))["sessiontoken"]!;
        // Holds both HTML and SQL syntax and must come back character for character.
        var markup = "<b>Robert'); DROP TABLE records;--</b>";
        var reply = await fixture.PostAsync(Ops + "addUserEform", new JsonObject
        {
            ["documentType"] = "Open an account", ["documentID"] = "ef-account",
            // The body's user is not who submits: the session is.
            ["userID"] = "someone-else@venue.local", ["sceneID"] = "x", ["sessionID"] = "y",
            ["fields"] = Fields(("Full name", markup), ("Full name", "second row, same caption"), ("E-mail", "a@b.co")),
        }, token);
        Assert.Equal("SUCCESS", (string)reply["messageStatus"]!);

        // Last, unlike Single, does not fail if the shared server holds further submissions of
        // this form.
        var listed = FormOperations.List(fixture.Server.Context).OfType<JsonObject>().Last(r => (string)r["documentID"]! == "ef-account");
        Assert.Equal("visitor@venue.local", (string)listed["userID"]!);
        var values = listed["fields"]!.AsArray().Select(f => (string)f!["value"]!).ToArray();
        Assert.Equal([markup, "second row, same caption", "a@b.co"], values);
    }

    /// <summary>
    /// The first request has acceptable fields but no token; the second is signed in but has a
    /// value of 5000 characters. Each can fail for one reason only.
    /// </summary>
    [Fact]
    public async Task Refused_without_a_session_or_with_oversized_fields()
    {
        var unsigned = await fixture.PostAsync(Ops + "addUserEform", new JsonObject { ["documentID"] = "ef-account", ["fields"] = Fields(("a", "b")) }, token: "");
        Assert.Equal("ERROR", (string)unsigned["messageStatus"]!);
        var token = (string)(await fixture.SignInAsync(fixture.Link("visitor@venue.local")))["sessiontoken"]!;
        var huge = await fixture.PostAsync(Ops + "addUserEform", new JsonObject { ["documentID"] = "ef-account", ["fields"] = Fields(("a", new string('x', 5000))) }, token);
        Assert.Equal("ERROR", (string)huge["messageStatus"]!);
    }

    /// <summary>
    /// With monthly rate r = rate / 1200, the payment is amount * r / (1 - (1 + r)^-months). For
    /// 100000 at 12% over 12 months r is 0.01, which gives 8884.88. At rate 0 that formula would
    /// divide by zero, so the expected value is simply 10000 / 10 = 1000.
    /// </summary>
    [Theory]
    [InlineData(10000, 0, 10, 1000)]
    [InlineData(25000, 6.5, 48, 592.87)]
    [InlineData(100000, 12, 12, 8884.88)]
    public void The_instalment_is_the_annuity_payment(double amount, double rate, int months, double expected) =>
        Assert.Equal(expected, FormOperations.Instalment(amount, rate, months), 2);

    /// <summary>
    /// Covers an empty amount, a negative rate, zero months and text that is no number, next to one
    /// valid set.
    /// </summary>
    [Theory]
    [InlineData("25000", "6.5", "48", "SUCCESS")]
    [InlineData("", "6.5", "48", "ERROR")]
    [InlineData("25000", "-1", "48", "ERROR")]
    [InlineData("25000", "6.5", "0", "ERROR")]
    [InlineData("abc", "6.5", "48", "ERROR")]
    public async Task The_calculation_checks_its_inputs_and_returns_grid_rows(string amount, string rate, string months, string status)
    {
        var token = (string)(await fixture.SignInAsync(fixture.Link("visitor@venue.local")))["sessiontoken"]!;
        var reply = await fixture.PostAsync(Ops + "getCalculation", new JsonObject
        {
            ["formID"] = "ef-loan-calc", ["fields"] = Fields(("Amount", amount), ("Rate", rate), ("Months", months)),
        }, token);
        Assert.Equal(status, (string)reply["messageStatus"]!);
        // A refused calculation has no grid to look at.
        if (status != "SUCCESS") return;
        Assert.Equal(["Term", "Monthly", "Total", "Interest"], reply["output"]!["columns"]!.AsArray().Select(c => (string)c!));
        var rows = reply["output"]!["values"]!.AsArray().Select(v => v!["row"]!.AsArray().Select(c => (string)c!).ToArray()).ToArray();
        // Other terms may be listed too, so the test looks for one row, with the payment the
        // instalment test expects for 48 months.
        Assert.Contains(rows, r => r[0] == "48 months" && r[1] == "592.87");
    }

    [Fact]
    public async Task Value_lists_answer_the_keys_asked_in_order()
    {
        var token = (string)(await fixture.SignInAsync(fixture.Link("visitor@venue.local")))["sessiontoken"]!;
        var reply = await fixture.PostAsync("API/UI/typeData", new JsonObject
        {
            ["action"] = "typeData", ["actionType"] = "typeData", ["typeData"] = new JsonArray("loanTypes", "nothing", "branches"), ["isui"] = true,
        }, token);
        var data = reply["typeData"]!["data"]!.AsObject();
        // The unknown key "nothing" is left out without failing the request, and the other two
        // keep the order asked.
        Assert.Equal(["loanTypes", "branches"], data.Select(kv => kv.Key));
        Assert.Equal("Car loan", (string)data["loanTypes"]![1]!["label"]!);
    }
}
