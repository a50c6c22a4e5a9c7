/*
 * Checks that text reaching the log cannot break its line structure. Control characters and lone
 * surrogates are written as escapes, while other text, emoji included, stays as it is. Messages go
 * through the static log to the runtime's logger, which passes them to its sinks, so the same
 * escaped text is expected in memory and in the file. An exception's stack trace is the one part
 * that keeps real line breaks.
 */
namespace Velmora.Engine.Tests.Logging;

using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Engine.Tests.Support;

public class LogTests
{
    /// <summary>A name from a file cannot forge lines of its own in the log: each message is one line.</summary>
    [Theory]
    [InlineData("Crate\n2026-12-24T10:00:00.000Z [error] forged", "Crate\\n2026-12-24T10:00:00.000Z [error] forged")]
    [InlineData("Crate\r\n[info] forged", "Crate\\r\\n[info] forged")]
    [InlineData("Bell\u0007\u001b[2J\u0000", "Bell\\u0007\\u001b[2J\\u0000")]
    [InlineData("Übung 🍵\ttab", "Übung 🍵\\ttab")]
    public void ControlCharactersInALoggedNameAreEscapes(string name, string written)
    {
        using var t = new TestRuntime();
        string logFile = Path.Combine(t.DataDirectory, "escape.log");
        // The inner block disposes the sink before the file is read back below.
        using (var file = new FileLogSink(logFile))
        {
            t.Runtime.Logger.AddSink(file);
            var go = new GameObject(name);
            Log.Warning($"Object '{go.name}' is odd.");
        }

        Assert.Contains((LogLevel.Warning, $"Object '{written}' is odd."), t.LogSink.Entries);
        // Exactly one line may match: the escaped name must not have split the message.
        string line = Assert.Single(File.ReadAllLines(logFile), l => l.Contains("is odd"));
        Assert.EndsWith($"[warn] Object '{written}' is odd.", line);
    }

    [Fact]
    public void ALoneSurrogateIsAnEscapeAndAPairIsKept()
    {
        Assert.Equal("Lone \\ud800 half, \\udc00 too, 🍵 kept", LogText.Escape($"Lone {(char)0xD800} half, {(char)0xDC00} too, 🍵 kept"));
    }

    [Fact]
    public void AnExceptionKeepsItsStackTraceOnTheLinesBelow()
    {
        using var t = new TestRuntime();
        try { throw new InvalidOperationException("bad\nname"); }
        catch (InvalidOperationException e) { Log.Exception(e); }

        string message = Assert.Single(t.LogSink.Entries, e => e.Level == LogLevel.Error).Message;
        // The line break inside the exception's message is escaped; the one after it is real and
        // starts the stack trace.
        Assert.StartsWith("InvalidOperationException: bad\\nname\n", message);
        Assert.Contains(nameof(AnExceptionKeepsItsStackTraceOnTheLinesBelow), message);
    }
}
