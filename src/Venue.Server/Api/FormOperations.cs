/*
 * Takes form submissions from signed-in users, lists the stored ones, prices loans and serves the
 * choices of value-list fields. Each request handler checks the session before reading the body,
 * then answers with a refusal or a JSON object carrying messageStatus and responseCode.
 * Submissions and calculations both pass the body through Fields, which bounds it and reduces it
 * to plain texts. A submission is then stored as one record that List later reads back, while a
 * calculation is worked out from those texts and stores nothing. The value lists are a fixed table
 * in memory, looked up by key.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Venue.Server.Api;

/// <summary>
/// Form submissions and the loan calculation. The submitter is the signed-in user, whatever the body says;
/// the values are stored as data (one JSON text per submission) and listed by the agent tool.
/// </summary>
internal static class FormOperations
{
    /// <summary>
    /// Written by AddUserEform and queried by List; changing it hides the records already stored
    /// under the old value.
    /// </summary>
    public const string Kind = "eform";
    /// <summary>
    /// Both limits are inclusive, and MaxValue bounds a field's name as well as its value.
    /// </summary>
    const int MaxFields = 200, MaxValue = 4000;

    public static async Task<IResult> AddUserEform(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        if (body is null) return Reply.Refused("The form could not be read.");
        // Null means over a limit; a body without a field list gives an empty array and is still
        // accepted.
        var fields = Fields(body);
        if (fields is null) return Reply.Refused("The form has too many or too long fields.");
        var documentId = Body.Text(body, "documentID");
        if (documentId.Length == 0) return Reply.Refused("The form has no document id.");
        if (documentId.Length > InteractionOperations.MaxId || Body.Text(body, "documentType").Length > InteractionOperations.MaxId)
            return Reply.Refused("The form's name or document id is too long.");
        var row = new JsonObject
        {
            ["documentType"] = Body.Text(body, "documentType"),
            ["documentID"] = documentId,
            ["sessionID"] = session.SessionId,
            ["fields"] = fields,
            ["receivedAt"] = Reply.Now(),
        };
        // Serialised once, so the text StoreRefusal judges is exactly the text that is stored.
        var text = row.ToJsonString();
        if (server.StoreRefusal(session.UserId, text) is { } refusal) return Reply.Refused(refusal);
        var id = server.Store.AddRecord(Kind, session.UserId, session.SceneId, text);
        return Reply.Json(new JsonObject
        {
            ["messageStatus"] = "SUCCESS", ["responseDescription"] = "Form submitted", ["timestamp"] = Reply.Now(),
            ["data"] = new JsonObject { ["_id"] = id.ToString(CultureInfo.InvariantCulture) }, ["responseCode"] = 200,
        });
    }

    /// <summary>The submissions, newest last, for the agent tool.</summary>
    public static JsonArray List(ServerContext server) =>
        new(server.Store.Records(Kind).Select(r =>
        {
            var row = JsonNode.Parse(r.Body) as JsonObject ?? [];
            // User and scene are kept beside the JSON text, not in it, so they are merged in here
            // from the record.
            row["userID"] = r.UserId;
            row["sceneID"] = r.SceneId;
            return (JsonNode)row;
        }).ToArray());

    /// <summary>
    /// The instalment of a loan from its amount, yearly rate in percent and months: the annuity payment,
    /// the total repaid and the interest, as one grid row per term asked and two shorter terms for comparison.
    /// </summary>
    public static async Task<IResult> GetCalculation(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var fields = body is null ? null : Fields(body);
        if (fields is null) return Reply.Refused("The calculation could not be read.");
        // Names match without regard to case, and the first of several fields with the same name
        // wins.
        string Value(string name) => fields.OfType<JsonObject>()
            .FirstOrDefault(f => string.Equals(Body.Text(f, "name"), name, StringComparison.OrdinalIgnoreCase)) is { } f ? Body.Text(f, "value") : "";
        if (!TryNumber(Value("Amount"), out var amount) || amount <= 0 || amount > 1e9) return Reply.Refused("Enter a loan amount above zero.");
        if (!TryNumber(Value("Rate"), out var rate) || rate < 0 || rate > 100) return Reply.Refused("Enter a yearly rate from 0 to 100.");
        if (!int.TryParse(Value("Months"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var months) || months < 1 || months > 600)
            return Reply.Refused("Enter a term of 1 to 600 months.");
        // The sorted set puts the shortest term first whatever the order of adding. Halves and
        // quarters round down: 36 months gives rows for 9, 18 and 36, 25 gives 6, 12 and 25, and
        // 12 gives only itself.
        var terms = new SortedSet<int> { months };
        if (months > 12) terms.Add(months / 2);
        if (months > 24) terms.Add(months / 4);
        var values = new JsonArray();
        foreach (var term in terms)
        {
            var payment = Instalment(amount, rate, term);
            // Total and interest come from the unrounded payment, so they can differ from the
            // shown monthly figure times the term: 1000 at 0% over 3 months shows 333.33 but
            // totals 1,000.00.
            values.Add(new JsonObject
            {
                ["row"] = new JsonArray(
                    term.ToString(CultureInfo.InvariantCulture) + " months",
                    Money(payment),
                    Money(payment * term),
                    Money(payment * term - amount)),
            });
        }
        return Reply.Json(new JsonObject
        {
            ["messageStatus"] = "SUCCESS", ["responseDescription"] = "", ["timestamp"] = Reply.Now(),
            ["output"] = new JsonObject { ["columns"] = new JsonArray("Term", "Monthly", "Total", "Interest"), ["values"] = values },
            ["responseCode"] = 200,
        });
    }

    /// <summary>The monthly annuity payment; a zero rate divides the amount evenly.</summary>
    public static double Instalment(double amount, double yearlyPercent, int months)
    {
        // Yearly percent to monthly fraction: 12 becomes 0.01, and 1000 over 12 months then costs
        // about 88.85 a month.
        var r = yearlyPercent / 100 / 12;
        // Without this branch a zero rate would compute 0 / 0 and return NaN.
        if (r == 0) return amount / months;
        return amount * r / (1 - Math.Pow(1 + r, -months));
    }

    static string Money(double v) => v.ToString("N2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Commas are dropped as group separators, so "10,000" reads as 10000 and "1,5" as 15. The
    /// finite check matters because "NaN" parses, and every range comparison in GetCalculation
    /// would let it through.
    /// </summary>
    static bool TryNumber(string text, out double value) =>
        double.TryParse(text.Replace(",", "", StringComparison.Ordinal), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>The {name, value(, tabID)} list of a submission, as plain texts; null when it is too large.</summary>
    static JsonArray? Fields(JsonObject body)
    {
        if (body["fields"] is not JsonArray list) return [];
        // Counts all entries, including the non-objects skipped below.
        if (list.Count > MaxFields) return null;
        var fields = new JsonArray();
        foreach (var f in list.OfType<JsonObject>())
        {
            var name = Body.Text(f, "name");
            var value = Body.Text(f, "value");
            if (name.Length > MaxValue || value.Length > MaxValue) return null;
            var row = new JsonObject { ["name"] = name, ["value"] = value };
            // Copied only when sent, so a stored row shows whether the field had one.
            if (f.ContainsKey("tabID")) row["tabID"] = Body.Text(f, "tabID");
            fields.Add(row);
        }
        return fields;
    }
}

/// <summary>The value lists of form fields, by key: "API/UI/typeData" answers the keys asked, in the order asked.</summary>
internal static class ValueLists
{
    /// <summary>
    /// Keys are case-sensitive.
    /// </summary>
    public static readonly Dictionary<string, (string Value, string Label)[]> Lists = new(StringComparer.Ordinal)
    {
        ["loanTypes"] = [("personal", "Personal loan"), ("car", "Car loan"), ("home", "Home loan"), ("education", "Education loan")],
        ["branches"] = [("hq", "Head office"), ("marina", "Marina branch"), ("airport", "Airport branch"), ("old-town", "Old town branch")],
    };

    public static async Task<IResult> TypeData(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var data = new JsonObject();
        // The kind is tested first because casting a non-string node to string throws. An
        // unreadable body or a missing list asks for no keys and still gets a successful, empty
        // reply.
        foreach (var key in (body?["typeData"] as JsonArray ?? []).Select(k => k?.GetValueKind() == System.Text.Json.JsonValueKind.String ? (string)k! : ""))
        {
            // Unknown keys are left out without an error, and a repeated key keeps its first
            // position.
            if (!Lists.TryGetValue(key, out var list) || data.ContainsKey(key)) continue;
            data[key] = new JsonArray(list.Select(v => (JsonNode)new JsonObject { ["value"] = v.Value, ["label"] = v.Label, ["image"] = "" }).ToArray());
        }
        return Reply.Json(new JsonObject
        {
            ["messageStatus"] = "SUCCESS", ["responseDescription"] = "", ["timestamp"] = Reply.Now(),
            ["typeData"] = new JsonObject { ["data"] = data }, ["responseCode"] = 200,
        });
    }
}
