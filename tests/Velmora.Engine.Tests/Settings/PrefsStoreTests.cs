/*
 * Exercises PrefsStore against real files: round trips, recovery from interrupted saves, damaged
 * content and parallel saving. A test typically writes the preferences file or its temp file by
 * hand, opens a store on it, then checks the values, the files left in the folder and the log.
 * xUnit builds a new instance for each test case, so each has its own folder, runtime and log. The
 * runtime must exist before a store is opened, since the store's messages are observed through the
 * runtime's logger.
 */
namespace Velmora.Engine.Tests.Settings;

using System.Text;
using Velmora.Engine.Logging;
using Velmora.Engine.Settings;
using Velmora.Engine.Tests.Support;

public sealed class PrefsStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-prefs", Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink log = new();
    private readonly TestRuntime runtime;

    public PrefsStoreTests()
    {
        Directory.CreateDirectory(folder);
        runtime = new TestRuntime();
        // The sink is attached after the runtime has started, so messages from its construction do
        // not reach the log that the tests inspect.
        runtime.Runtime.Logger.AddSink(log);
    }

    private string PrefsPath => Path.Combine(folder, "prefs.json");

    /// <summary>
    /// The fixed clock makes the time suffix of backup file names predictable. Each call gives a
    /// new store on the same path, so values seen through a second store have come from disk.
    /// </summary>
    private PrefsStore Open() => new(PrefsPath, () => new DateTime(2026, 12, 23, 10, 30, 0, DateTimeKind.Utc));

    public void Dispose()
    {
        runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void ValuesOfEachTypeSurviveASaveAndAReload()
    {
        PrefsStore store = Open();
        store.SetInt("level", 12);
        store.SetFloat("volume", 1f);
        store.SetFloat("ratio", 0.25f);
        store.SetString("name", "Übung \"1\"");
        store.Save();

        PrefsStore reloaded = Open();
        Assert.Equal(12, reloaded.GetInt("level"));
        Assert.Equal(1f, reloaded.GetFloat("volume"));
        Assert.Equal(0.25f, reloaded.GetFloat("ratio"));
        Assert.Equal("Übung \"1\"", reloaded.GetString("name"));
        Assert.Equal(7, reloaded.GetInt("missing", 7));
        Assert.False(reloaded.HasKey("missing"));

        reloaded.DeleteKey("level");
        reloaded.Save();
        Assert.False(Open().HasKey("level"));
    }

    [Fact]
    public void TheFileIsAFlatObjectOfPlainValues()
    {
        PrefsStore store = Open();
        store.SetInt("PREFS_KEY_COIN", 30);
        store.SetFloat("f", 2f);
        store.Save();
        string json = File.ReadAllText(PrefsPath);
        Assert.Contains("\"PREFS_KEY_COIN\": 30", json);
        // A whole float keeps its decimal point in the file, which sets it apart from an integer
        // such as the 30 above.
        Assert.Contains("\"f\": 2.0", json);
    }

    [Fact]
    public void WritingAnUnchangedValueLeavesTheStoreClean()
    {
        PrefsStore store = Open();
        store.SetInt("level", 3);
        store.Save();
        store.SetInt("level", 3);
        Assert.False(store.IsDirty);
        Assert.Equal(1, store.SaveCount);
    }

    /// <summary>
    /// When a saved file exists it wins over the temp file, even if that one is complete: level
    /// stays 3 in both cases, and the temp file is removed.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": 4}")]
    [InlineData("{\"level\": 9")]
    public void AStaleTempFileFromAKilledSaveIsDiscardedAndTheSavedFileKept(string tempContent)
    {
        File.WriteAllText(PrefsPath, "{\"level\": 3}");
        File.WriteAllText(PrefsPath + ".tmp", tempContent);
        PrefsStore store = Open();
        Assert.Equal(3, store.GetInt("level"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// With no saved file, a complete temp file is taken as the save and gives 4. One cut off
    /// before its closing brace is dropped, so the caller's default of 1 comes back.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": 4}", 4)]
    [InlineData("{\"level\": 9", 1)]
    public void AKilledFirstSaveIsRecoveredOnlyWhenItsTempFileIsComplete(string tempContent, int expectedLevel)
    {
        File.WriteAllText(PrefsPath + ".tmp", tempContent);
        PrefsStore store = Open();
        Assert.Equal(expectedLevel, store.GetInt("level", 1));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// Valid JSON is not enough: an array at the root counts as corrupt too, because the store
    /// needs an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void ACorruptFileIsMovedAsideLoggedAndDefaultsAreUsed(string content)
    {
        File.WriteAllText(PrefsPath, content);
        PrefsStore store = Open();

        Assert.Equal(1, store.GetInt("level", 1));
        string backup = PrefsPath + ".corrupt-20261223T103000";
        Assert.True(File.Exists(backup));
        Assert.Equal(content, File.ReadAllText(backup));
        Assert.False(File.Exists(PrefsPath));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(backup));

        store.SetInt("level", 2);
        store.Save();
        Assert.Equal(2, Open().GetInt("level"));
        // A later save creates a new preferences file and must leave the backup as it was, since
        // that is the only copy of the damaged content.
        Assert.Equal(content, File.ReadAllText(backup));
    }

    /// <summary>
    /// The file parses, but GetInt accepts neither a string nor 2.5, which is not rounded. It
    /// returns the default, and the error names the key.
    /// </summary>
    [Theory]
    [InlineData("{\"PREFS_KEY_COIN\": \"lots\"}")]
    [InlineData("{\"PREFS_KEY_COIN\": 2.5}")]
    public void AValueOfTheWrongTypeGivesTheDefaultAndTheFileIsKeptAsABackup(string content)
    {
        File.WriteAllText(PrefsPath, content);
        PrefsStore store = Open();

        Assert.Equal(0, store.GetInt("PREFS_KEY_COIN"));
        string backup = PrefsPath + ".badvalue-20261223T103000";
        Assert.Equal(content, File.ReadAllText(backup));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("PREFS_KEY_COIN"));

        store.SetInt("PREFS_KEY_COIN", 5);
        store.Save();
        // The save has overwritten the preferences file by now, so the backup alone still holds
        // the original value.
        Assert.Equal(content, File.ReadAllText(backup));
    }

    /// <summary>
    /// The first two are not valid UTF-8. The third is, but its key escapes an unpaired surrogate,
    /// which cannot become proper text.
    /// </summary>
    public static TheoryData<byte[]> UnreadableBytes => new()
    {
        Encoding.Latin1.GetBytes("{\"name\": \"Jos\u00e9\"}"),
        new byte[] { (byte)'{', (byte)'"', 0xff, 0xfe, (byte)'"', (byte)':', (byte)'1', (byte)'}' },
        Encoding.UTF8.GetBytes("{\"\\ud800\": 1}"),
    };

    [Theory]
    [MemberData(nameof(UnreadableBytes))]
    public void AFileOrStaleTempThatIsNotTextIsMovedAsideAndDefaultsAreUsed(byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);
        Assert.Equal(1, Open().GetInt("level", 1));
        Assert.Equal(content, File.ReadAllBytes(PrefsPath + ".corrupt-20261223T103000"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("couldn't be read"));

        // File.Delete does nothing if the file is absent, so the second half starts with the temp
        // file alone either way.
        File.Delete(PrefsPath);
        File.WriteAllBytes(PrefsPath + ".tmp", content);
        Assert.Equal(1, Open().GetInt("level", 1));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Theory]
    [InlineData("\uFEFF{\"level\": 4, \"name\": \"x\"}", "")]
    [InlineData("{\"level\": 4, // the player's level\n \"name\": \"x\"}", "")]
    [InlineData("{\"level\": 4, \"sound\": true, \"name\": \"x\"}", "sound")]
    [InlineData("{\"level\": 4, \"bad\": \"\\ud800\", \"name\": \"x\"}", "bad")]
    [InlineData("{\"level\": 4, \"nested\": {\"a\": 1}, \"name\": \"x\"}", "nested")]
    public void WhatCanBeReadIsKeptAndWhatCannotIsLoggedAndKeptInABackup(string content, string leftOut)
    {
        File.WriteAllText(PrefsPath, content);
        PrefsStore store = Open();

        Assert.Equal((4, "x"), (store.GetInt("level"), store.GetString("name")));
        // A byte order mark or a comment loses no value, so nothing above Info may be logged and
        // no backup is looked for.
        if (leftOut.Length == 0)
        {
            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
            return;
        }
        Assert.False(store.HasKey(leftOut));
        Assert.Contains(log.Messages, m => m.Contains($"'{leftOut}'") && m.Contains("left out"));
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".badvalue-20261223T103000"));
    }

    [Fact]
    public void EverySaveWritesATempFileOfItsOwnAndLeavesNoneBehind()
    {
        var stores = Enumerable.Range(0, 8).Select(_ => Open()).ToArray();
        Parallel.For(0, 400, i =>
        {
            PrefsStore store = stores[i % stores.Length];
            // The lock guards one store against two loop bodies, while the eight stores still save
            // to the same path at once. A temp file name shared between them would collide here.
            lock (store)
            {
                store.SetInt("level", i);
                store.Save();
            }
        });

        // Which save lands last is not fixed, so any written level will do; the default of -1
        // would show that the value was lost.
        Assert.InRange(Open().GetInt("level", -1), 0, 399);
        Assert.Equal([PrefsPath], Directory.GetFiles(folder));
        // Values within one store differ from turn to turn, so each of its 50 saves has a change
        // to write, and 8 times 50 gives 400.
        Assert.Equal(400, stores.Sum(s => s.SaveCount));
    }
}
