/*
 * Walks the parsed element tree depth first and gathers problems in one list instead of stopping
 * at the first. Check starts the walk at the root and throws a single ContentException if the list
 * is not empty. A Location travels down with the recursion as an immutable value, so sibling
 * branches cannot disturb each other's position.
 */
namespace Velmora.Engine.Content;

using System.Text.Json;

/// <summary>
/// Checks a parsed content file before anything reads it: every string and key is text (no NUL, no lone
/// surrogate), no array is longer and no number larger than <see cref="ContentLimits"/> allows. Each problem
/// names the file, the named object it sits in and the field.
/// </summary>
internal static class ContentText
{
    private const int MaxReported = 20;

    public static void Check(string file, JsonElement root)
    {
        var errors = new List<ContentError>();
        Walk(root, new Location(file, [], ""), errors);
        if (errors.Count > 0) throw new ContentException(errors);
    }

    private sealed record Location(string File, string[] Objects, string Field)
    {
        public Location Into(string field) => this with { Field = Field.Length == 0 ? field : $"{Field}.{field}" };
        public Location At(int index) => this with { Field = $"{Field}[{index}]" };
        public Location InObject(string name) => new(File, [.. Objects, name], "");

        public ContentError Error(string problem) =>
            new(File, problem, Objects.Length == 0 ? null : string.Join('/', Objects), Field: Field.Length == 0 ? null : Field);
    }

    private static void Walk(JsonElement e, Location at, List<ContentError> errors)
    {
        // Tested on entry to an element, so the report is bounded but not cut at exactly 20: with
        // 19 problems recorded, an object with three bad keys still adds three and ends at 22.
        if (errors.Count >= MaxReported) return;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // Keys are sorted out before anything is reported, because "name" may come last in
                // the object and the errors should carry it. The value under a bad key is not
                // walked.
                var members = new List<JsonProperty>();
                var keyProblems = new List<string>();
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    if (KeyProblem(p) is { } keyProblem) keyProblems.Add(keyProblem);
                    else members.Add(p);
                }
                // A named object starts the field path afresh: in
                // {"name":"Root","children":[{"name":"Ball","mass":2000000}]} the error gives
                // object Root/Ball and field mass, not children[0].mass. A name that is itself bad
                // is passed over here and reported when its value is walked.
                foreach (JsonProperty p in members)
                    if (p.Name == "name" && p.Value.ValueKind == JsonValueKind.String && TextProblem(p.Value) is null) at = at.InObject(p.Value.GetString()!);
                foreach (string keyProblem in keyProblems) errors.Add(at.Error($"a key {keyProblem}"));
                foreach (JsonProperty p in members) Walk(p.Value, at.Into(p.Name), errors);
                break;
            case JsonValueKind.Array:
                int length = e.GetArrayLength();
                if (length > ContentLimits.MaxArrayLength)
                {
                    errors.Add(at.Error($"an array of {length} elements is longer than the limit of {ContentLimits.MaxArrayLength}"));
                    break;
                }
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray()) Walk(item, at.At(i++), errors);
                break;
            case JsonValueKind.String:
                if (TextProblem(e) is { } problem) errors.Add(at.Error($"the string {problem}"));
                break;
            case JsonValueKind.Number:
                // A literal such as 1e400 can parse to infinity without failing, hence the finite
                // test; exactly 1000000 still passes.
                if (!e.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > ContentLimits.MaxMagnitude)
                    errors.Add(at.Error($"the number {Shorten(e.GetRawText())} is beyond the limit of ±{ContentLimits.MaxMagnitude:0}"));
                break;
        }
    }

    private static string? KeyProblem(JsonProperty p)
    {
        try
        {
            return Problem(p.Name);
        }
        catch (InvalidOperationException)
        {
            return "holds a lone surrogate escape";
        }
    }

    private static string? TextProblem(JsonElement e)
    {
        try
        {
            return Problem(e.GetString()!);
        }
        catch (InvalidOperationException)
        {
            return "holds a lone surrogate escape";
        }
    }

    private static string? Problem(string text) => text.Contains('\0') ? "holds a NUL character" : null;

    private static string Shorten(string raw) => raw.Length <= 24 ? raw : raw[..24] + "…";
}
