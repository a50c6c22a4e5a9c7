namespace Velmora.Engine.Input;

using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Engine.Mathematics;

/// <summary>One frame of a recording: its real frame time, the pointer if it moved, the events in order.</summary>
public sealed record RecordedFrame(int Frame, float DeltaTime, Vector2? Pointer, IReadOnlyList<InputEvent> Events);

/// <summary>
/// A run as it can be played again: the seed, the scene it started with, the frame time and input of every frame,
/// and the number of frames. The file is JSON lines: a header, one line for each frame whose time differs from the
/// one before or that has input, and a closing line with the count of frames.
/// </summary>
public sealed class InputRecording
{
    public const int FormatVersion = 1;

    private static readonly JsonSerializerOptions LineFormat = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public required int Seed { get; init; }
    public string? Scene { get; init; }
    public List<RecordedFrame> Frames { get; } = new();
    public int FrameCount { get; set; }

    /// <summary>Records every frame's input of the system from now on (frame time read from <paramref name="deltaTime"/>).</summary>
    public void Attach(InputSystem input, Func<float> deltaTime)
    {
        float lastDelta = float.NaN;
        Vector2? lastPointer = null;
        input.Sampled += batch =>
        {
            float dt = deltaTime();
            Vector2? pointer = batch.PointerPosition != lastPointer ? batch.PointerPosition : null;
            if (dt != lastDelta || pointer is not null || batch.Events.Count > 0)
                Frames.Add(new RecordedFrame(input.SampleCount, dt, pointer, batch.Events.ToArray()));
            lastDelta = dt;
            lastPointer = batch.PointerPosition ?? lastPointer;
            FrameCount = input.SampleCount;
        };
    }

    public void Save(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var writer = new StreamWriter(full);
        writer.WriteLine(new JsonObject { ["velmoraRecording"] = FormatVersion, ["seed"] = Seed, ["scene"] = Scene }.ToJsonString(LineFormat));
        foreach (RecordedFrame f in Frames)
        {
            var line = new JsonObject { ["frame"] = f.Frame, ["dt"] = f.DeltaTime };
            if (f.Pointer is { } p) line["pointer"] = new JsonArray(p.x, p.y);
            if (f.Events.Count > 0) line["events"] = new JsonArray(f.Events.Select(e => (JsonNode)((e.Down ? "+" : "-") + e.Control)).ToArray());
            writer.WriteLine(line.ToJsonString(LineFormat));
        }
        writer.WriteLine(new JsonObject { ["frames"] = FrameCount }.ToJsonString());
    }

    /// <summary>Reads a recording; a file that cannot be read or is malformed throws <see cref="FormatException"/> naming the file and line.</summary>
    public static InputRecording Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FormatException($"'{path}' can't be read: {e.Message}"); }
        if (lines.Length < 2) throw new FormatException($"'{path}' is not a recording: it needs a header and a closing line.");
        try
        {
            JsonNode header = Parse(path, lines, 0);
            if (header["velmoraRecording"]?.GetValue<int>() != FormatVersion) throw Bad(path, 0, "the header has no \"velmoraRecording\": 1");
            var recording = new InputRecording { Seed = header["seed"]!.GetValue<int>(), Scene = header["scene"]?.GetValue<string>() };
            for (int i = 1; i < lines.Length - 1; i++) recording.Frames.Add(ReadFrame(path, lines, i));
            recording.FrameCount = Parse(path, lines, lines.Length - 1)["frames"]?.GetValue<int>() ?? throw Bad(path, lines.Length - 1, "the closing line has no \"frames\"");
            return recording;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or FormatException and not RecordingFormatException)
        {
            throw new FormatException($"'{path}' is not a recording: {e.Message}");
        }
    }

    private static RecordedFrame ReadFrame(string path, string[] lines, int index)
    {
        JsonNode line = Parse(path, lines, index);
        int frame = line["frame"]?.GetValue<int>() ?? throw Bad(path, index, "no \"frame\"");
        float dt = line["dt"]?.GetValue<float>() ?? throw Bad(path, index, "no \"dt\"");
        if (!float.IsFinite(dt) || dt < 0f) throw Bad(path, index, $"\"dt\" {dt.ToString(CultureInfo.InvariantCulture)} is not a frame time");
        Vector2? pointer = line["pointer"] is JsonArray p ? new Vector2(p[0]!.GetValue<float>(), p[1]!.GetValue<float>()) : null;
        var events = new List<InputEvent>();
        foreach (JsonNode? e in line["events"]?.AsArray() ?? [])
        {
            string text = e?.GetValue<string>() ?? "";
            if (text.Length < 2 || text[0] is not ('+' or '-') || !InputControl.TryParse(text[1..], out InputControl control))
                throw Bad(path, index, $"unknown event '{text}'");
            events.Add(new InputEvent(control, text[0] == '+'));
        }
        return new RecordedFrame(frame, dt, pointer, events);
    }

    private static JsonNode Parse(string path, string[] lines, int index)
    {
        try { return JsonNode.Parse(lines[index]) ?? throw Bad(path, index, "an empty line"); }
        catch (JsonException e) { throw Bad(path, index, e.Message); }
    }

    private static RecordingFormatException Bad(string path, int index, string problem) => new($"'{path}' line {index + 1}: {problem}.");

    private sealed class RecordingFormatException(string message) : FormatException(message);
}

/// <summary>
/// Plays a recording's input back, frame by frame, in place of the devices (it is polled once a frame); also tells
/// each frame's recorded time, which the host passes to the runtime instead of its own.
/// </summary>
public sealed class InputReplay : IInputSource
{
    private readonly InputRecording recording;
    private int polls;
    private int next;
    private float deltaTime = 1f / 60f;
    private Vector2? pointer;

    public InputReplay(InputRecording recording) => this.recording = recording;

    public bool Finished => polls >= recording.FrameCount;

    /// <summary>The recorded time of the frame about to run.</summary>
    public float NextDeltaTime
    {
        get
        {
            int frame = polls + 1;
            for (int i = next; i < recording.Frames.Count && recording.Frames[i].Frame <= frame; i++)
                if (recording.Frames[i].Frame == frame) return recording.Frames[i].DeltaTime;
            return deltaTime;
        }
    }

    public void Poll(InputBatch batch)
    {
        int frame = ++polls;
        while (next < recording.Frames.Count && recording.Frames[next].Frame <= frame)
        {
            RecordedFrame f = recording.Frames[next++];
            if (f.Frame != frame) continue;
            deltaTime = f.DeltaTime;
            pointer = f.Pointer ?? pointer;
            batch.Events.AddRange(f.Events);
        }
        if (pointer is { } p) batch.PointerPosition = p;
    }
}
