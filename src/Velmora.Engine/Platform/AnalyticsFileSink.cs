/*
 * Turns an event into a complete line in memory, then opens the file, appends the bytes and closes
 * it again. No handle stays open between calls, and an event that fails to serialise leaves the
 * file untouched.
 */
namespace Velmora.Engine.Platform;

using System.Globalization;
using System.Text.Json;
using Velmora.Engine.Logging;

/// <summary>
/// Appends each event as one JSON line: {"time", "source", "event", "parameters"}.
/// A failed write is logged the first time only; the event is dropped and the game goes on.
/// </summary>
public sealed class AnalyticsFileSink : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    /// <summary>
    /// Stays set even after a later write succeeds, so a second outage is silent.
    /// </summary>
    private bool failureReported;

    public AnalyticsFileSink(string path) => FilePath = path;

    public string FilePath { get; }

    public bool Record(AnalyticsEvent analyticsEvent)
    {
        try
        {
            byte[] line = Serialize(analyticsEvent);
            // Append creates a missing file but not a missing folder; that raises an IOException
            // and ends as false below.
            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(line);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failureReported)
            {
                failureReported = true;
                Log.Error($"Analytics events couldn't be written to '{FilePath}' and are dropped: {e.Message}");
            }
            return false;
        }
    }

    private static byte[] Serialize(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        // The writer holds its output back until disposed, so this block must close before the
        // newline is added and the buffer copied.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            // A local 14:00 at UTC+2 is written as 12:00:00.000Z; a time of unspecified kind is
            // taken as local.
            writer.WriteString("time", e.Time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteString("source", e.Source);
            writer.WriteString("event", e.Name);
            writer.WriteStartObject("parameters");
            foreach ((string key, object value) in e.Parameters)
            {
                writer.WritePropertyName(key);
                WriteValue(writer, value);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter writer, object value)
    {
        switch (value)
        {
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): writer.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): writer.WriteNumberValue(d); break;
            // NaN and infinities fail the guards above and land here as text, because the JSON
            // writer throws on them as numbers. Other types, such as decimal, also become strings.
            default: writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
