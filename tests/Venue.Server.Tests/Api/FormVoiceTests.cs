using System.Text.Json.Nodes;
using Venue.Server.Api;

namespace Venue.Server.Tests.Api;

/// <summary>Filling the hall's forms by voice: what a transcript reads as, the form's grammar, and the operation end to end.</summary>
public sealed class FormVoiceTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const string Ops = "API/RAZOZOZOD_ARIZIZO/";

    static List<FormVoice.Field> Form(string id)
    {
        var hall = (JsonObject)JsonNode.Parse(Venue.Server.Content.DemoContent.SceneDefinition(Venue.Server.Content.DemoContent.HallSceneId))!;
        var form = hall["eforms"]!.AsArray().OfType<JsonObject>().First(f => (string)f["_id"]! == id);
        return FormVoice.FieldsOf(form, ValueLists.Lists);
    }

    [Theory]
    [InlineData("ef-account", "name john smith email john at example dot com phone zero five five one two three four five six seven",
        "Full name=John Smith|E-mail=john@example.com|Phone=0551234567")]
    [InlineData("ef-account", "full name mary jones account type saver opening deposit two thousand five hundred paperless yes",
        "Full name=Mary Jones|Account type=Saver|Opening deposit=2500|Paperless statements=Yes")]
    // Words before the first field name are passed over, "is" and a closing "and" belong to no value.
    [InlineData("ef-account", "my name is ali khan and deposit twelve point five", "Full name=Ali Khan|Opening deposit=12.5")]
    // A value that does not read fills nothing; a field said twice keeps its last value.
    [InlineData("ef-account", "deposit lots account type platinum phone one two three and phone nine nine", "Phone=99")]
    // A choice is taken whole even where its words name a field ("loan").
    [InlineData("ef-loan-calc", "amount five thousand rate four point five months thirty six loan type car loan",
        "Amount=5000|Rate=4.5|Months=36|Loan type=Car loan")]
    [InlineData("ef-loan", "employment part time term one hundred and twenty existing customer no income three thousand",
        "Employment=Part time|Term in months=120|Existing customer=No|Monthly income=3000")]
    [InlineData("ef-loan", "hello there", "")]
    public void A_transcript_reads_as_one_value_per_field_named(string form, string transcript, string expected) =>
        Assert.Equal(expected, string.Join("|", FormVoice.Read(Form(form), transcript).Select(v => v.Field + "=" + v.Value)));

    [Theory]
    [InlineData("five", "5")]
    [InlineData("twenty one", "21")]
    [InlineData("one hundred and five", "105")]
    [InlineData("two million three hundred thousand", "2300000")]
    [InlineData("four five six", "456")]
    [InlineData("zero", "0")]
    [InlineData("point five", "0.5")]
    [InlineData("many", null)]
    public void Spoken_numbers_read_as_digits(string said, string? digits) =>
        Assert.Equal(digits, FormVoice.Number(said.Split(' '), decimals: true));

    [Fact]
    public void The_grammar_holds_the_fields_names_and_choices_the_recogniser_knows()
    {
        var grammar = FormVoice.Grammar(Form("ef-loan-calc"), phrase => !phrase.Contains("months", StringComparison.Ordinal));
        Assert.NotNull(grammar);
        Assert.Contains("( amount ) [is] <number>;", grammar);
        Assert.Contains("( loan type | loan | type ) [is] ( personal loan | car loan | home loan | education loan );", grammar);
        // A field none of whose names can be heard is left out.
        Assert.DoesNotContain("<whole>;", grammar);
        Assert.Null(FormVoice.Grammar(Form("ef-loan-calc"), _ => false));
    }

    /// <summary>The recording itself is heard in the client's test of a kiosk form; here only what is refused.</summary>
    [Fact]
    public async Task Requests_without_a_session_a_known_form_or_the_audio_mode_are_refused()
    {
        var token = (string)(await fixture.SignInAsync(fixture.Link("visitor@venue.local")))["sessiontoken"]!;
        static JsonObject Ask(string form, string hash, string mode = "audio") => new() { ["mode"] = mode, ["eformID"] = form, ["audio"] = hash };
        async Task<string> Why(JsonObject body, string with) =>
            (string)(await fixture.PostAsync(Ops + "getFeildValueDetailsFromVoice", body, with))["responseDescription"]!;
        var none = new string('a', 64);
        Assert.Equal("Not signed in.", await Why(Ask("ef-account", none), ""));
        Assert.Equal("Only spoken values are taken.", await Why(Ask("ef-account", none, "text"), token));
        Assert.Equal("No such form.", await Why(Ask("nope", none), token));
    }
}
