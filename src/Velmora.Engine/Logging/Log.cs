namespace Velmora.Engine.Logging;

using Velmora.Engine.Runtime;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Sends each line to every sink. A sink that fails is reported once on stderr and dropped.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> sinks = new();
    private readonly object gate = new();

    public Logger(params ILogSink[] initial) => sinks.AddRange(initial);

    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks.Add(sink);
    }

    /// <summary>Writes the message as one line: line breaks and other control characters in it are escaped.</summary>
    public void Write(LogLevel level, string message) => WriteLines(level, LogText.Escape(message));

    /// <summary>Writes text whose line breaks are meant, such as a stack trace.</summary>
    internal void WriteLines(LogLevel level, string message)
    {
        lock (gate)
        {
            for (int i = sinks.Count - 1; i >= 0; i--)
            {
                try { sinks[i].Write(level, message); }
                catch (Exception e)
                {
                    Console.Error.WriteLine($"log sink {sinks[i].GetType().Name} failed and is dropped: {e.Message}");
                    sinks.RemoveAt(i);
                }
            }
        }
    }
}

/// <summary>The game's log. Each message is one line, written as given but for escaped control characters; the level shows only as a prefix of the line.</summary>
public static class Log
{
    private static readonly Logger Fallback = new(new ConsoleLogSink());

    private static Logger Current => EngineRuntime.CurrentOrNull?.Logger ?? Fallback;

    public static void Info(object? message) => Current.Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void Warning(object? message) => Current.Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void Error(object? message) => Current.Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void Exception(Exception e) => Current.WriteLines(LogLevel.Error, $"{e.GetType().Name}: {LogText.Escape(e.Message)}\n{e.StackTrace}");

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}

/// <summary>Writes to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        TextWriter w = level == LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine(Log.Prefix(level) + message);
    }
}

/// <summary>Appends timestamped lines to a file, flushed line by line so that a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message) =>
        writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {Log.Prefix(level)}{message}");

    public void Dispose() => writer.Dispose();
}

/// <summary>Keeps lines in memory, for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> entries = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public void Write(LogLevel level, string message)
    {
        lock (entries) entries.Add((level, message));
    }

    public void Clear()
    {
        lock (entries) entries.Clear();
    }
}
