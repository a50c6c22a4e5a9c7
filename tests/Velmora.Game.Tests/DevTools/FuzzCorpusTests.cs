/*
 * Feeds seeded damage to the readers of stage content, saved settings and images, and requires
 * each to end in a controlled way instead of an exception. The content and image tests gather one
 * outcome per seed and judge them together at the end, while the settings test checks every seed
 * as it goes. Damage follows from the seed, so a failing case can be played again.
 */
namespace Velmora.Game.Tests.DevTools;

using Velmora.Engine.Logging;
using Velmora.Engine.Runtime;
using Velmora.Engine.Settings;
using Velmora.Game.DevTools;
using Velmora.Game.Tests.Support;

/// <summary>A small fixed corpus of damaged files, the same every run; the harnesses under bench/ run thousands.</summary>
public sealed class FuzzCorpusTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test finds another's files here.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-fuzz-corpus-").FullName;

    [Fact]
    public void DamagedSceneAndTemplateFilesAreRefusedNamingTheFileOrPlayedNeverCrash()
    {
        string root = ContentFuzz.CopyContent(CourseRun.Content.Folder.Root, folder);
        var fuzz = new ContentFuzz(root);
        var outcomes = new List<(FuzzOutcome Outcome, string Detail)>();

        for (int seed = 0; seed < 24; seed++)
        {
            // The modulo wraps round the file list: with 5 files, seeds 0, 5 and 10 would all
            // damage the first.
            string file = fuzz.Files[seed % fuzz.Files.Count];
            outcomes.Add(fuzz.Run(file, fuzz.Damage(file, seed), frames: 30));
        }

        Assert.All(outcomes, o => Assert.True(o.Outcome is FuzzOutcome.RefusedCleanly or FuzzOutcome.Ran, $"{o.Outcome}: {o.Detail}"));
        // Needs at least one refusal, or damage that never reached the loader would pass too.
        Assert.Contains(outcomes, o => o.Outcome == FuzzOutcome.RefusedCleanly);
    }

    [Fact]
    public void DamagedSettingsFilesAreReadOrSetAsideNeverThrow()
    {
        string prefs = Path.Combine(folder, EngineRuntime.PrefsFileName);
        var saved = new PrefsStore(prefs);
        saved.SetInt("PREFS_KEY_CURRENT_STAGE_NO", 7);
        saved.SetFloat("volume", 0.8f);
        saved.SetString("name", "waiter");
        saved.Save();
        // Read before the loop, since each pass empties the folder.
        byte[] good = File.ReadAllBytes(prefs);
        using var game = HeadlessGame.Start(CourseRun.Content, new MemoryLogSink());

        for (int seed = 0; seed < 120; seed++)
        {
            foreach (string stale in Directory.GetFiles(folder)) File.Delete(stale);
            // Even seeds damage the settings file; odd seeds leave a damaged .tmp with no settings
            // file beside it.
            File.WriteAllBytes(seed % 2 == 0 ? prefs : prefs + ".tmp", new FileMutator(seed).Mutate(good));

            var store = new PrefsStore(prefs);
            // The values read are ignored, as damage may change them; only an exception fails
            // here.
            store.GetInt("PREFS_KEY_CURRENT_STAGE_NO", 1);
            store.GetFloat("volume");
            store.GetString("name");
            store.SetInt("PREFS_KEY_CURRENT_STAGE_NO", 8);
            store.Save();

            // A new store reads from disk, so 8 proves the save worked after the damage.
            Assert.Equal(8, new PrefsStore(prefs).GetInt("PREFS_KEY_CURRENT_STAGE_NO"));
        }
    }

    [Fact]
    public void DamagedImagesDecodeOrAreRefusedNamingTheImageNeverThrow()
    {
        var log = new MemoryLogSink();
        using var game = HeadlessGame.Start(CourseRun.Content, log);
        var fuzz = new PngFuzz(CourseRun.Content.Folder, log);
        var outcomes = new List<(FuzzOutcome Outcome, string Detail)>();

        for (int seed = 0; seed < 60; seed++) outcomes.Add(fuzz.Run(fuzz.Damage(seed), $"case-{seed}.png"));

        Assert.All(outcomes, o => Assert.True(o.Outcome is FuzzOutcome.RefusedCleanly or FuzzOutcome.Ran, $"{o.Outcome}: {o.Detail}"));
        Assert.Contains(outcomes, o => o.Outcome == FuzzOutcome.RefusedCleanly);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
