/*
 * Holds the player's settings in memory as typed values and mirrors them to one JSON file.
 * Building the store deals with temp files left by earlier saves, then reads the file into a
 * dictionary that the getters, setters and deletes work on. Changes only raise the dirty flag;
 * nothing reaches the settings file until Save writes the whole dictionary. Writing and reading
 * tell integers from floats by how the number is spelled, so both sides must change together. The
 * static class forwards each call to the store of the current runtime. Nothing here takes a lock.
 */
namespace Velmora.Engine.Settings;

using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Engine.Logging;
using Velmora.Engine.Runtime;

/// <summary>
/// The persistent key-value settings of the player: a flat JSON object of integers, floats and strings.
/// Saves are atomic (temp file, flush, rename). A file that cannot be read is moved aside to a timestamped
/// backup and logged, and defaults are used; a value of the wrong type is logged, the file backed up before
/// it can be overwritten, and the default returned.
/// </summary>
public sealed class PrefsStore
{
    /// <summary>
    /// Keys compare ordinally, so "Volume" and "volume" are two settings.
    /// </summary>
    private readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    private readonly Func<DateTime> clock;
    /// <summary>
    /// Set by either kind of backup and never reset; it limits WrongType to one copy per store,
    /// however many mistyped reads follow.
    /// </summary>
    private bool backedUpThisSession;

    public PrefsStore(string path, Func<DateTime>? clock = null)
    {
        FilePath = path;
        this.clock = clock ?? (() => DateTime.UtcNow);
        Load();
    }

    public string FilePath { get; }
    private const string TempMarker = ".tmp";

    /// <summary>A temp file of its own for each save, so that two saves never write into one file.</summary>
    private string NewTempPath() => $"{FilePath}{TempMarker}-{Guid.NewGuid():N}";

    /// <summary>Number of times the store was written to storage; lets tests see that a write was skipped.</summary>
    public int SaveCount { get; private set; }

    /// <summary>
    /// Raised only when a set or delete really changes something, and lowered only after the rename
    /// in Save succeeds, so it stays up after a failed save. Loading doesn't raise it.
    /// </summary>
    public bool IsDirty { get; private set; }

    /// <summary>
    /// True for a value of whatever kind, so a getter of another type can still return its default.
    /// </summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// A stored float is not converted, not even 3.0: it counts as the wrong type and gives the
    /// default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out PrefValue v) ? v.Kind == PrefKind.Int ? v.Int : WrongType(key, "an integer", defaultValue) : defaultValue;

    /// <summary>
    /// Accepts integers too, since a hand-edited 1 is a valid float setting. Integers beyond 24
    /// bits are rounded: 16777217 reads as 16777216.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!values.TryGetValue(key, out PrefValue v)) return defaultValue;
        return v.Kind switch
        {
            PrefKind.Float => v.Float,
            PrefKind.Int => v.Int,
            _ => WrongType(key, "a number", defaultValue),
        };
    }

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out PrefValue v) ? v.Kind == PrefKind.String ? v.String! : WrongType(key, "a string", defaultValue) : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new PrefValue(PrefKind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new PrefValue(PrefKind.String, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// The comparison covers the kind as well, so setting the integer 1 over the float 1.0 is a
    /// change, while setting an equal value again leaves IsDirty alone.
    /// </summary>
    private void Set(string key, PrefValue value)
    {
        if (values.TryGetValue(key, out PrefValue old) && old.Equals(value)) return;
        values[key] = value;
        IsDirty = true;
    }

    /// <summary>Writes every value to storage at once. A failed write is logged; the values stay in memory.</summary>
    public void Save()
    {
        string temp = NewTempPath();
        try
        {
            // The full path is taken first because a bare file name has no directory part to
            // create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            byte[] bytes = Serialize();
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The bytes must be on disk before the rename; otherwise a power cut could leave
                // the new name pointing at incomplete content.
                stream.Flush(flushToDisk: true);
            }
            // The temp file lies in the same folder as the target, so this is a rename within one
            // volume, and readers see either the old file or the new one.
            File.Move(temp, FilePath, overwrite: true);
            IsDirty = false;
            SaveCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings couldn't be saved to '{FilePath}': {e.Message}");
            DeleteQuietly(temp);
        }
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Keys are written in ordinal order, so equal settings give equal bytes. The writer is
    /// disposed before the buffer is read, because that flushes its last output.
    /// </summary>
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach ((string key, PrefValue v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(key);
                switch (v.Kind)
                {
                    case PrefKind.Int: writer.WriteNumberValue(v.Int); break;
                    case PrefKind.String: writer.WriteStringValue(v.String); break;
                    default: writer.WriteRawValue(FormatFloat(v.Float)); break;
                }
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Floats always carry a decimal point or an exponent, so that they read back as floats.</summary>
    private static string FormatFloat(float f)
    {
        // JSON has no token for NaN or infinity, so they are stored as 0.0; the value in memory is
        // unchanged until the next load.
        if (!float.IsFinite(f)) f = 0f;
        string text = f.ToString("R", CultureInfo.InvariantCulture);
        // 3 becomes "3.0", while 0.5 and 1E+20 already show they are floats. Without the suffix
        // IsIntegerToken would take the number for an integer and GetInt would accept it.
        return text.Contains('.') || text.Contains('E') ? text : text + ".0";
    }

    private void Load()
    {
        // Must come first: it may put a recovered file at FilePath, and its trial reads empty the
        // dictionary.
        RecoverStaleTemps();
        if (!File.Exists(FilePath)) return;
        try
        {
            List<string> leftOut = Parse(File.ReadAllBytes(FilePath));
            // The copy is made now because the next Save writes only the values that were kept,
            // which would lose the left-out ones.
            if (leftOut.Count > 0)
                Log.Error($"Settings file '{FilePath}': {string.Join("; ", leftOut)}; those settings are left out and the file was kept as '{CopyAside("badvalue")}'.");
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            // Parse fills the dictionary as it goes, so a failure halfway could leave some values
            // behind.
            values.Clear();
            Log.Error($"Settings file '{FilePath}' couldn't be read ({e.Message}); {SetAside()} and defaults are used.");
        }
    }

    private string SetAside()
    {
        try
        {
            return $"it was moved to '{MoveAside("corrupt")}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it couldn't be moved aside ({e.Message})";
        }
    }

    /// <summary>
    /// Temp files left by saves that were killed. When the settings file itself is missing, the newest temp file that
    /// reads completely becomes it; every other temp file is removed.
    /// </summary>
    private void RecoverStaleTemps()
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        string[] temps;
        try
        {
            temps = Directory.Exists(folder) ? Directory.GetFiles(folder, Path.GetFileName(FilePath) + TempMarker + "*") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        // With a settings file present, temp files are never promoted, even newer ones, because
        // their rename didn't happen.
        if (!File.Exists(FilePath))
        {
            foreach (string temp in temps.OrderByDescending(File.GetLastWriteTimeUtc))
            {
                if (!ReadsCompletely(temp)) continue;
                try
                {
                    File.Move(temp, FilePath);
                    Log.Warning($"Settings were restored from an unfinished save '{temp}'.");
                    break;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        // The filter runs after the move above, so a promoted temp file, gone from its old name,
        // is not reported as discarded.
        foreach (string temp in temps.Where(File.Exists))
        {
            try
            {
                File.Delete(temp);
                Log.Warning($"An unfinished settings save '{temp}' was discarded.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"An unfinished settings save '{temp}' couldn't be removed: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Tests a file by really parsing it, which writes into the shared dictionary; hence the
    /// clearing in every outcome. Call it only before the real load. One left-out value is enough
    /// to reject the file.
    /// </summary>
    private bool ReadsCompletely(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path)).Count == 0;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            return false;
        }
        finally
        {
            values.Clear();
        }
    }

    /// <summary>Bad bytes, bad text, bad JSON or a file that can't be opened: anything that keeps the file from being read.</summary>
    private static bool IsUnreadable(Exception e) =>
        e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException;

    /// <summary>
    /// Invalid bytes throw instead of turning into replacement characters, so a damaged file is set
    /// aside rather than loaded with altered text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads the values it can (a leading byte-order mark and comments are fine); returns what was left out and why.</summary>
    private List<string> Parse(byte[] bytes)
    {
        string text = StrictUtf8.GetString(bytes);
        using JsonDocument doc = JsonDocument.Parse(text.TrimStart('\uFEFF'), ReadOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the settings file is not a JSON object");
        var leftOut = new List<string>();
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            // When a name occurs twice, the last readable value wins.
            if (ReadValue(p.Value) is { } value) values[p.Name] = value;
            else leftOut.Add($"the value of '{p.Name}' is not an integer, a float or a string");
        }
        return leftOut;
    }

    /// <summary>
    /// The order of the cases matters: an integer token too large for 32 bits, such as 3000000000,
    /// falls through to float. A number beyond float range, such as 1e99, is left out, as are true,
    /// null, arrays and objects.
    /// </summary>
    private static PrefValue? ReadValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => ReadString(e),
        JsonValueKind.Number when IsIntegerToken(e) && e.TryGetInt32(out int i) => new PrefValue(PrefKind.Int, i, 0f, null),
        JsonValueKind.Number when e.TryGetSingle(out float f) && float.IsFinite(f) => new PrefValue(PrefKind.Float, 0, f, null),
        _ => null,
    };

    /// <summary>A string with a lone surrogate escape ("\ud800") has no text: it is left out.</summary>
    private static PrefValue? ReadString(JsonElement e)
    {
        try
        {
            return new PrefValue(PrefKind.String, 0, 0f, e.GetString());
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Judges the spelling, not the value: 3 is an integer, 3.0 and 3e0 are floats.
    /// </summary>
    private static bool IsIntegerToken(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.IndexOfAny(['.', 'e', 'E']) < 0;
    }

    /// <summary>
    /// Logs on each mistyped read, but leaves the stored value in place, so HasKey stays true and a
    /// later Save writes it again.
    /// </summary>
    private T WrongType<T>(string key, string expected, T defaultValue)
    {
        string note = "";
        if (!backedUpThisSession && File.Exists(FilePath))
        {
            string backup = CopyAside("badvalue");
            note = $"; the file was kept as '{backup}'";
        }
        Log.Error($"Setting '{key}' is not {expected}; the default {defaultValue} is used{note}.");
        return defaultValue;
    }

    private string MoveAside(string reason)
    {
        string target = BackupPath(reason);
        File.Move(FilePath, target);
        backedUpThisSession = true;
        return target;
    }

    private string CopyAside(string reason)
    {
        string target = BackupPath(reason);
        File.Copy(FilePath, target);
        backedUpThisSession = true;
        return target;
    }

    /// <summary>
    /// The stamp is exact only to the second, so a second backup for the same reason within it gets
    /// "-2", the next "-3". A free name is needed because the move and copy don't overwrite.
    /// </summary>
    private string BackupPath(string reason)
    {
        string stamp = clock().ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.{reason}-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{FilePath}.{reason}-{stamp}-{n}";
        return target;
    }

    private enum PrefKind { Int, Float, String }

    /// <summary>
    /// Only the field named by Kind carries the value; the others stay 0 or null, so that the
    /// generated equality compares correctly.
    /// </summary>
    private readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String);
}

/// <summary>The player's persistent settings as game code uses them.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on each call, so a change of the current runtime takes effect at once.
    /// </summary>
    private static PrefsStore Store => EngineRuntime.Current.Prefs;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
