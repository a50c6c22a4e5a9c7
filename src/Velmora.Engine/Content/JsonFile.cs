namespace Velmora.Engine.Content;

using System.Text.Json;

/// <summary>Reading content JSON: comments and trailing commas allowed, syntax errors reported with line and position, text and sizes checked.</summary>
internal static class JsonFile
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    public static JsonDocument Parse(string file, string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            string message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            long line = (e.LineNumber ?? 0) + 1, position = (e.BytePositionInLine ?? 0) + 1;
            throw new ContentException(new ContentError(file, $"line {line}, position {position}: {message}"));
        }
        try
        {
            ContentText.Check(file, doc.RootElement);
        }
        catch (ContentException)
        {
            doc.Dispose();
            throw;
        }
        return doc;
    }

    public static JsonDocument Read(ContentFolder folder, string relativePath) => Parse(relativePath, folder.ReadText(relativePath));

    /// <summary>The properties of an object in file order; a key given twice is reported and its later value ignored.</summary>
    public static List<JsonProperty> Members(JsonElement obj, Action<string, string> problem)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var members = new List<JsonProperty>();
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (seen.Add(p.Name)) members.Add(p);
            else problem(p.Name, "the key is given twice");
        }
        return members;
    }

    /// <summary>"a number", "a string" …, for messages about values of the wrong kind.</summary>
    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {value.GetArrayLength()}",
        JsonValueKind.String => $"the string \"{value.GetString()}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the value {value.GetRawText()}",
        _ => "null",
    };
}
