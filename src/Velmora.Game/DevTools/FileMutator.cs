namespace Velmora.Game.DevTools;

using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// Damages a good file the ways files get damaged or forged, for fuzzing the loaders: flipped, lost, duplicated or
/// foreign bytes, a cut end, and on JSON files numbers, strings and arrays pushed to extremes (NUL, lone surrogates,
/// Latin-1 text, huge coordinates, thousands of copies of one element, deep nesting). Seeded: the same seed gives the
/// same damage.
/// </summary>
public sealed class FileMutator
{
    private static readonly string[] ExtremeNumbers = ["0", "-1", "1e309", "-1e309", "12345678.9", "-2147483648", "2147483648", "99999999999999999999", "1.5", "100000", "1e-45", "-0"];
    private static readonly string[] ExtremeStrings = ["\"\"", "\"\\u0000\"", "\"\\ud800\"", "\"\\udc00x\"", "\"a\\nb\\r\\u001b[31m\"", "\"../../../../etc/passwd\"", "\"/etc/passwd\"", "null", "true", "{}", "[]", "\"#GGGGGG\""];
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 512 };

    private const int MaxGrowthBytes = 4 << 20;

    private readonly Random random;

    public FileMutator(int seed) => random = new Random(seed);

    /// <summary>The file with one to three kinds of damage done to it.</summary>
    public byte[] Mutate(byte[] original)
    {
        byte[] bytes = original;
        int count = 1 + random.Next(3);
        for (int i = 0; i < count; i++) bytes = MutateOnce(bytes);
        return bytes;
    }

    private byte[] MutateOnce(byte[] bytes) => random.Next(14) switch
    {
        0 => FlipBit(bytes),
        1 => DeleteSpan(bytes),
        2 => InsertForeignBytes(bytes),
        3 => bytes.Length == 0 ? bytes : bytes[..random.Next(bytes.Length)],
        4 => DuplicateSpan(bytes),
        5 => ReplaceToken(bytes, '0', ExtremeNumbers),
        6 => ReplaceToken(bytes, '"', ExtremeStrings),
        7 => Latin1(bytes),
        8 => [0xEF, 0xBB, 0xBF, .. bytes],
        9 => Insert(bytes, "// a comment\n"),
        _ => Structural(bytes),
    };

    private byte[] FlipBit(byte[] bytes)
    {
        if (bytes.Length == 0) return bytes;
        byte[] copy = (byte[])bytes.Clone();
        copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
        return copy;
    }

    private byte[] DeleteSpan(byte[] bytes)
    {
        if (bytes.Length == 0) return bytes;
        int at = random.Next(bytes.Length), length = Math.Min(1 + random.Next(16), bytes.Length - at);
        return [.. bytes[..at], .. bytes[(at + length)..]];
    }

    private byte[] InsertForeignBytes(byte[] bytes)
    {
        byte[][] foreign = [[0x00], [0xFF, 0xFE], [0xC3], [0xE9], [(byte)'"'], [(byte)'{'], [(byte)']'], [(byte)','], [0x1B]];
        int at = random.Next(bytes.Length + 1);
        return [.. bytes[..at], .. foreign[random.Next(foreign.Length)], .. bytes[at..]];
    }

    private byte[] DuplicateSpan(byte[] bytes)
    {
        if (bytes.Length == 0) return bytes;
        int at = random.Next(bytes.Length), length = Math.Min(1 + random.Next(200), bytes.Length - at);
        byte[] span = bytes[at..(at + length)];
        int copies = 1 + random.Next(50);
        var result = new List<byte>(bytes.Length + span.Length * copies);
        result.AddRange(bytes[..(at + length)]);
        for (int i = 0; i < copies; i++) result.AddRange(span);
        result.AddRange(bytes[(at + length)..]);
        return [.. result];
    }

    private byte[] Insert(byte[] bytes, string text)
    {
        int at = random.Next(bytes.Length + 1);
        return [.. bytes[..at], .. Encoding.UTF8.GetBytes(text), .. bytes[at..]];
    }

    /// <summary>Replaces one number (a digit run) or one string literal with an extreme value.</summary>
    private byte[] ReplaceToken(byte[] bytes, char kind, string[] replacements)
    {
        string text = Encoding.UTF8.GetString(bytes);
        var starts = new List<int>();
        for (int i = 0; i < text.Length; i++)
        {
            bool start = kind == '"' ? text[i] == '"' && (i == 0 || text[i - 1] != '\\') : char.IsDigit(text[i]) && (i == 0 || !char.IsLetterOrDigit(text[i - 1]) && text[i - 1] != '.');
            if (start) starts.Add(i);
        }
        if (starts.Count == 0) return bytes;
        int from = starts[random.Next(starts.Count)];
        int end = from + 1;
        if (kind == '"')
        {
            while (end < text.Length && (text[end] != '"' || text[end - 1] == '\\')) end++;
            end = Math.Min(end + 1, text.Length);
        }
        else while (end < text.Length && (char.IsDigit(text[end]) || text[end] is '.' or 'e' or 'E' or '-' or '+')) end++;
        return Encoding.UTF8.GetBytes(text[..from] + replacements[random.Next(replacements.Length)] + text[end..]);
    }

    /// <summary>The text written in Latin-1 with one accented letter put in, as an editor set to the wrong encoding saves it.</summary>
    private byte[] Latin1(byte[] bytes)
    {
        string text = Encoding.UTF8.GetString(bytes);
        int quote = text.IndexOf('"', random.Next(Math.Max(1, text.Length)));
        if (quote >= 0) text = text.Insert(quote + 1, "José ");
        return Encoding.Latin1.GetBytes(text);
    }

    /// <summary>On a file that parses: thousands of copies of an array element, a value nested hundreds deep, or an extreme number.</summary>
    private byte[] Structural(byte[] bytes)
    {
        try
        {
            return JsonNode.Parse(bytes, documentOptions: Lenient) is { } root ? Encoding.UTF8.GetBytes(Structural(root).ToJsonString()) : bytes;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return FlipBit(bytes);
        }
    }

    private JsonNode Structural(JsonNode root)
    {
        var arrays = new List<JsonArray>();
        var values = new List<JsonValue>();
        Collect(root, arrays, values);
        switch (random.Next(3))
        {
            case 0 when arrays.Count > 0:
                JsonArray array = arrays[random.Next(arrays.Count)];
                if (array.Count == 0) break;
                JsonNode? element = array[random.Next(array.Count)];
                int copies = random.Next(3) switch { 0 => 600, 1 => 5000, _ => 100_000 };
                // A few megabytes at most: enough to pass every limit of the loader, small enough to make quickly.
                int size = element?.ToJsonString().Length ?? 4;
                for (int i = 0; i < Math.Min(copies, Math.Max(1, MaxGrowthBytes / size)); i++) array.Add(element?.DeepClone());
                break;
            case 1 when values.Count > 0:
                JsonValue deep = values[random.Next(values.Count)];
                JsonNode nested = deep.DeepClone();
                for (int i = 0; i < 300; i++) nested = new JsonArray(nested);
                deep.ReplaceWith(nested);
                break;
            case 2 when values.Count > 0:
                values[random.Next(values.Count)].ReplaceWith(JsonNode.Parse(ExtremeNumbers[random.Next(4, 10)]));
                break;
        }
        return root;
    }

    private static void Collect(JsonNode node, List<JsonArray> arrays, List<JsonValue> values)
    {
        switch (node)
        {
            case JsonArray a:
                arrays.Add(a);
                foreach (JsonNode? child in a) if (child is not null) Collect(child, arrays, values);
                break;
            case JsonObject o:
                foreach ((_, JsonNode? child) in o) if (child is not null) Collect(child, arrays, values);
                break;
            case JsonValue v:
                values.Add(v);
                break;
        }
    }
}
