namespace Velmora.Game.DevTools;

using System.Globalization;
using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Game.Ragdoll;
using Velmora.Game.Stage;

/// <summary>
/// How one attempt at a stage ended: the stage's state, the items still on the tray, the first fall line logged
/// (null when none was), and where: metres walked along the course (the pelvis's path on the ground plane) and the
/// spot (x, z). <see cref="DropMetres"/> holds where along the course each item left the tray.
/// </summary>
public sealed record StageOutcome(string Stage, int Seed, VelmoraSceneManager.SceneState State, int ItemsLeft, double Seconds,
    string? Cause, float Metres, Vector2 Spot, IReadOnlyList<float> DropMetres)
{
    public bool Finished => State == VelmoraSceneManager.SceneState.Finished;
    public bool FinishedKeeping(int items) => Finished && ItemsLeft >= items;

    public override string ToString() =>
        FormattableString.Invariant($"{Stage} seed {Seed}: {State} after {Seconds:F1} s, {ItemsLeft} items left") +
        (Finished ? "" : FormattableString.Invariant($", {Cause ?? "no failure line"} at {Metres:F1} m (x {Spot.x:F1}, z {Spot.y:F1})")) +
        (DropMetres.Count > 0 ? $"; items dropped at {string.Join(", ", DropMetres.Select(m => m.ToString("F1", CultureInfo.InvariantCulture)))} m" : "");
}

/// <summary>
/// Plays one stage headless with the reference bot, as the program does with <c>--scene STAGE --autoplay --seed N</c>
/// (the runtime and the bot seeded alike), until the stage is failed or finished, or the time is up. Runs on the
/// calling thread with its own runtime, so attempts can go in parallel threads. <c>watch</c>, when given,
/// is called once the stage has started, before the first frame, to attach a probe of its own.
/// </summary>
public static class StageTrial
{
    private const string FallLinePrefix = "Fall down";
    private const int PathSampleFrames = 15;

    public static StageOutcome Run(ContentLibrary content, string stage, int seed, BotRhythm? rhythm = null, double maxSeconds = 180,
        Action? watch = null)
    {
        var log = new MemoryLogSink();
        using var game = HeadlessGame.Start(content, log, seed);
        game.Runtime.Start(stage);
        // The bot comes before the first frame, as the program attaches it.
        WalkerBot bot = WalkerBot.Attach(seed);
        rhythm?.ApplyTo(bot);
        watch?.Invoke();
        game.Host.RunFrame();
        VelmoraSceneManager manager = Object.FindObjectOfType<VelmoraSceneManager>()
            ?? throw new InvalidOperationException($"Scene '{stage}' is not a stage: it has no scene manager.");
        RagdollWalker walker = Object.FindObjectOfType<RagdollWalker>() ?? throw new InvalidOperationException($"Scene '{stage}' has no walker.");
        CarriedItem[] items = walker.GetComponentsInChildren<CarriedItem>();
        var drops = new List<float>();
        Vector2 last = Ground(walker);
        float metres = 0f;
        int onTray = items.Length;
        while (manager.CurrentSceneState is not (VelmoraSceneManager.SceneState.Failed or VelmoraSceneManager.SceneState.Finished)
               && game.Host.SimulatedSeconds < maxSeconds)
        {
            game.Host.RunFrame();
            Vector2 now = Ground(walker);
            if (game.Host.FramesRun % PathSampleFrames == 0 || manager.CurrentSceneState == VelmoraSceneManager.SceneState.Failed)
            {
                metres += (now - last).magnitude;
                last = now;
            }
            int left = WalkwayTrial.CountOnTray(items);
            for (; onTray > left; onTray--) drops.Add(metres + (now - last).magnitude);
        }
        string? cause = log.Messages.FirstOrDefault(m => m.StartsWith(FallLinePrefix, StringComparison.Ordinal));
        return new StageOutcome(stage, seed, manager.CurrentSceneState, WalkwayTrial.CountOnTray(items), game.Host.SimulatedSeconds, cause, metres, last, drops);
    }

    private static Vector2 Ground(RagdollWalker walker)
    {
        Vector3 p = walker.Pelvis != null ? walker.Pelvis.position : walker.transform.position;
        return new Vector2(p.x, p.z);
    }
}
