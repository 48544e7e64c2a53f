using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Venue.Server.Api;

/// <summary>
/// Filling a form by voice: the visitor says a field's name (its whole caption or one word only it has) and
/// then its value, field after field. The recogniser hears against a grammar made from the form itself, and
/// the words it heard are read back into one value per field, in the form the field's row takes.
/// </summary>
internal static class FormVoice
{
    public enum Kind { Text, Email, Phone, Number, Integer, Choice }

    /// <summary>A field as the voice sees it: its caption, what it takes, the words that name it, its choices.</summary>
    public sealed record Field(string Label, Kind Kind, IReadOnlyList<string> Keys, IReadOnlyList<string> Choices);

    /// <summary>Text rows hear names (and a few words of places of work) from this list.</summary>
    public static readonly string[] Vocabulary =
    [
        "john", "mary", "james", "anna", "peter", "sarah", "david", "maya", "omar", "laila", "ali", "sara", "adam", "emma",
        "michael", "linda", "robert", "susan", "daniel", "grace", "thomas", "helen", "paul", "nadia", "yusuf", "fatima",
        "smith", "jones", "brown", "taylor", "wilson", "johnson", "williams", "davis", "miller", "clark", "lewis", "walker",
        "haddad", "khan", "hassan", "ahmed", "rahman", "young", "king", "green", "hill", "wood",
        "bank", "shop", "school", "hospital", "office", "company", "hotel", "airport", "market", "city", "group", "limited",
    ];

    static readonly HashSet<string> Fillers = new(StringComparer.Ordinal) { "a", "an", "the", "of", "in", "and", "or", "to", "for", "is", "my", "your", "at", "on" };

    static readonly Dictionary<string, int> Small = new(StringComparer.Ordinal)
    {
        ["zero"] = 0, ["oh"] = 0, ["one"] = 1, ["two"] = 2, ["three"] = 3, ["four"] = 4, ["five"] = 5, ["six"] = 6, ["seven"] = 7,
        ["eight"] = 8, ["nine"] = 9, ["ten"] = 10, ["eleven"] = 11, ["twelve"] = 12, ["thirteen"] = 13, ["fourteen"] = 14,
        ["fifteen"] = 15, ["sixteen"] = 16, ["seventeen"] = 17, ["eighteen"] = 18, ["nineteen"] = 19, ["twenty"] = 20,
        ["thirty"] = 30, ["forty"] = 40, ["fifty"] = 50, ["sixty"] = 60, ["seventy"] = 70, ["eighty"] = 80, ["ninety"] = 90,
    };

    static readonly Dictionary<string, long> Scales = new(StringComparer.Ordinal) { ["hundred"] = 100, ["thousand"] = 1000, ["million"] = 1_000_000 };

    /// <summary>
    /// The fields of a form definition that make a row, with their names and choices. Value-list choices of a
    /// calculated form come from <paramref name="lists"/> by the field's list key.
    /// </summary>
    public static List<Field> FieldsOf(JsonObject form, IReadOnlyDictionary<string, (string Value, string Label)[]> lists)
    {
        var calculated = Body.Text(form, "type") == "calculated";
        var rows = new List<(string Label, Kind Kind, List<string> Choices)>();
        foreach (var f in (form["fields"] as JsonArray ?? []).OfType<JsonObject>())
        {
            var label = Body.Text(f, "label");
            if (label.Trim().Length == 0) continue;
            var type = Body.Text(f, "type");
            if (f["options"] is JsonArray options)
            {
                // An empty list makes no row; the others are dropdowns of their labels.
                if (options.Count == 0) continue;
                rows.Add((label, Kind.Choice, options.OfType<JsonObject>().Select(o => Body.Text(o, "label")).Where(l => l.Length > 0).ToList()));
                continue;
            }
            if (type == "lov" && calculated)
            {
                var list = lists.TryGetValue(Body.Text(f, "typeData"), out var values) ? values.Select(v => v.Label).ToList() : [];
                rows.Add((label, Kind.Choice, list));
                continue;
            }
            rows.Add((label, type switch
            {
                "email" => Kind.Email,
                "phone" => Kind.Phone,
                "currency" => Kind.Number,
                "number" => Kind.Integer,
                "radio" => Kind.Choice,
                _ => Kind.Text,
            }, type == "radio" ? ["Yes", "No"] : []));
        }
        // A caption's own words name it too, when no other caption of the form has them.
        var words = rows.Select(r => Words(r.Label)).ToList();
        var fields = new List<Field>();
        for (int i = 0; i < rows.Count; i++)
        {
            var keys = new List<string> { Normalise(rows[i].Label) };
            var joined = JoinedHyphens(rows[i].Label);
            if (joined != keys[0]) keys.Add(joined);
            if (words[i].Length > 1)
                foreach (var w in words[i])
                    if (w.Length >= 3 && !Fillers.Contains(w) && !keys.Contains(w) && words.Where((other, j) => j != i && other.Contains(w)).Count() == 0) keys.Add(w);
            fields.Add(new Field(rows[i].Label, rows[i].Kind, keys.Where(k => k.Length > 0).ToList(), rows[i].Choices));
        }
        return fields;
    }

    static string[] Words(string text) => Normalise(text).Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Lower-case words: letters and digits, other marks as blanks ("E-mail" is "e mail").</summary>
    public static string Normalise(string text)
    {
        var sb = new StringBuilder();
        foreach (var ch in (text ?? "").ToLowerInvariant())
            sb.Append(ch is >= 'a' and <= 'z' or >= '0' and <= '9' or '\'' ? ch : ' ');
        return string.Join(" ", sb.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    static string JoinedHyphens(string text) => Normalise((text ?? "").Replace("-", "", StringComparison.Ordinal));

    /// <summary>
    /// The recogniser's grammar: a field name and a value of its kind, field after field in the form's order (any
    /// may be left out), "and" allowed between them. Only names and choices the recogniser's dictionary holds go in; null when no field can be heard.
    /// </summary>
    public static string? Grammar(IReadOnlyList<Field> fields, Func<string, bool> known)
    {
        var entries = new List<string>();
        var rules = new StringBuilder();
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            var keys = f.Keys.Where(known).Distinct().ToList();
            if (keys.Count == 0) continue;
            string value;
            if (f.Kind == Kind.Choice)
            {
                var choices = f.Choices.Select(Normalise).Where(c => c.Length > 0 && known(c)).Distinct().ToList();
                if (choices.Count == 0) continue;
                value = "( " + string.Join(" | ", choices) + " )";
            }
            else value = f.Kind switch
            {
                Kind.Email => "<email>",
                Kind.Phone => "<phone>",
                Kind.Number => "<number>",
                Kind.Integer => "<whole>",
                _ => "<text>",
            };
            entries.Add("<f" + i.ToString(CultureInfo.InvariantCulture) + ">");
            rules.Append("<f").Append(i.ToString(CultureInfo.InvariantCulture)).Append("> = ( ").Append(string.Join(" | ", keys)).Append(" ) [is] ").Append(value).Append(";\n");
        }
        if (entries.Count == 0) return null;
        var names = Vocabulary.Where(known).ToList();
        if (names.Count == 0) names.Add("john");
        var sb = new StringBuilder("#JSGF V1.0;\ngrammar form;\n");
        // Fields in the form's order, any of them left out: far surer than any order, any number of times.
        sb.Append("public <utterance> = ").Append(string.Join(" ", entries.Select(e => "[ [and] " + e + " ]"))).Append(";\n");
        sb.Append(rules);
        sb.Append("<word> = ").Append(string.Join(" | ", names)).Append(";\n");
        sb.Append("<text> = <word> [<word>];\n");
        sb.Append("<email> = <word> [dot <word>] at ( <word> | example | mail ) dot ( com | net | org );\n");
        sb.Append("<digit> = zero | oh | one | two | three | four | five | six | seven | eight | nine;\n");
        sb.Append("<phone> = [<digit> [<digit> [<digit>]]] <digit> <digit> <digit> <digit> <digit> <digit> <digit> <digit> <digit> <digit>;\n");
        sb.Append("<ones> = one | two | three | four | five | six | seven | eight | nine;\n");
        sb.Append("<teens> = ten | eleven | twelve | thirteen | fourteen | fifteen | sixteen | seventeen | eighteen | nineteen;\n");
        sb.Append("<tens> = twenty | thirty | forty | fifty | sixty | seventy | eighty | ninety;\n");
        sb.Append("<small> = <ones> | <teens> | <tens> [<ones>];\n");
        sb.Append("<hundreds> = <small> | <ones> hundred [[and] <small>];\n");
        sb.Append("<whole> = zero | <hundreds> [million] [<hundreds> thousand] [[and] <hundreds>];\n");
        sb.Append("<number> = <whole> [point <digit> [<digit>]];\n");
        return sb.ToString();
    }

    /// <summary>
    /// The values a transcript gives: after each field name the words up to the next field name, read by the
    /// field's kind. Words before the first name are ignored; a field named twice keeps its last value; a value
    /// that does not read (a number that is no number, a choice the field does not have) fills nothing.
    /// </summary>
    public static List<(string Field, string Value)> Read(IReadOnlyList<Field> fields, string transcript)
    {
        var words = Normalise(transcript).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var keys = fields.SelectMany(f => f.Keys.Select(k => (Field: f, Words: k.Split(' '))))
            .OrderByDescending(k => k.Words.Length).ToList();
        var found = new List<(string Field, string Value)>();
        int i = 0;
        while (i < words.Length)
        {
            var key = KeyAt(i);
            if (key == null)
            {
                i++;
                continue;
            }
            var field = key.Value.Field;
            i += key.Value.Words.Length;
            while (i < words.Length && words[i] == "is") i++;
            int start = i;
            // A choice is taken whole first, so a choice's words that also name a field stay with the choice.
            string? value = null;
            if (field.Kind == Kind.Choice && ChoiceAt(field, i) is { } choice)
            {
                value = choice.Label;
                i += choice.Length;
            }
            else
            {
                while (i < words.Length && KeyAt(i) == null) i++;
                var said = words[start..i].ToList();
                while (said.Count > 0 && Fillers.Contains(said[^1])) said.RemoveAt(said.Count - 1);
                value = Value(field, said);
            }
            if (string.IsNullOrEmpty(value)) continue;
            found.RemoveAll(v => v.Field == field.Label);
            found.Add((field.Label, value));
        }
        return found;

        (Field Field, string[] Words)? KeyAt(int at)
        {
            foreach (var k in keys)
                if (at + k.Words.Length <= words.Length && k.Words.Select((w, j) => words[at + j] == w).All(x => x)) return k;
            return null;
        }

        (string Label, int Length)? ChoiceAt(Field field, int at)
        {
            foreach (var c in field.Choices.OrderByDescending(c => Words(c).Length))
            {
                var cw = Words(c);
                if (cw.Length > 0 && at + cw.Length <= words.Length && cw.Select((w, j) => words[at + j] == w).All(x => x)) return (c, cw.Length);
            }
            return null;
        }
    }

    static string? Value(Field field, List<string> said)
    {
        if (said.Count == 0) return null;
        switch (field.Kind)
        {
            case Kind.Number: return Number(said, decimals: true);
            case Kind.Integer: return Number(said, decimals: false);
            case Kind.Phone:
                var digits = new StringBuilder();
                foreach (var w in said)
                {
                    if (w.All(char.IsAsciiDigit)) digits.Append(w);
                    else if (Small.TryGetValue(w, out var d) && d < 10) digits.Append((char)('0' + d));
                    else return null;
                }
                return digits.ToString();
            case Kind.Email:
                var address = new StringBuilder();
                foreach (var w in said)
                    address.Append(w switch
                    {
                        "at" => "@",
                        "dot" => ".",
                        "underscore" => "_",
                        "dash" or "hyphen" => "-",
                        _ when Small.TryGetValue(w, out var d) && d < 10 => ((char)('0' + d)).ToString(),
                        _ => w,
                    });
                return address.ToString();
            case Kind.Choice:
                // A part of a choice's name picks the first choice that starts with it.
                var part = string.Join(" ", said);
                return field.Choices.FirstOrDefault(c => Normalise(c).StartsWith(part, StringComparison.Ordinal));
            default:
                return string.Join(" ", said.Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
        }
    }

    /// <summary>
    /// A spoken number as digits: "five thousand" is 5000, "twelve point five" is 12.5, and a run of single
    /// digits is read digit by digit ("one two three" is 123). Null when a word is no number word.
    /// </summary>
    public static string? Number(IReadOnlyList<string> said, bool decimals)
    {
        int point = said.ToList().IndexOf("point");
        var whole = point < 0 ? said : said.Take(point).ToList();
        var fraction = point < 0 ? [] : said.Skip(point + 1).ToList();
        string? integer;
        if (whole.Count == 1 && whole[0].All(char.IsAsciiDigit)) integer = whole[0];
        else if (whole.Count > 1 && whole.All(w => Small.TryGetValue(w, out var d) && d < 10))
            integer = string.Concat(whole.Select(w => (char)('0' + Small[w]))).TrimStart('0') is { Length: > 0 } s ? s : "0";
        else
        {
            long total = 0, current = 0;
            bool any = false;
            foreach (var w in whole)
            {
                if (w == "and" || w == "a") continue;
                if (Small.TryGetValue(w, out var n)) { current += n; any = true; }
                else if (w == "hundred") { current = Math.Max(current, 1) * 100; any = true; }
                else if (Scales.TryGetValue(w, out var scale)) { total += Math.Max(current, 1) * scale; current = 0; any = true; }
                else return null;
            }
            integer = any ? (total + current).ToString(CultureInfo.InvariantCulture) : null;
        }
        if (!decimals || fraction.Count == 0) return integer;
        var digits = new StringBuilder();
        foreach (var w in fraction)
        {
            if (Small.TryGetValue(w, out var d) && d < 10) digits.Append((char)('0' + d));
            else if (w.All(char.IsAsciiDigit)) digits.Append(w);
            else return null;
        }
        return digits.Length == 0 ? integer : (integer ?? "0") + "." + digits;
    }
}
