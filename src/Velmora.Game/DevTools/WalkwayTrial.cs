namespace Velmora.Game.DevTools;

using System.Globalization;
using Velmora.Engine.Backends.Headless;
using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Game.Ragdoll;

/// <summary>How one headless walk of a course ended.</summary>
public sealed record WalkOutcome(RagdollWalker.State State, float Distance, int ItemsLeft, double Seconds)
{
    public bool Fell => State == RagdollWalker.State.Failed;
    public bool Finished => State is RagdollWalker.State.Finished or RagdollWalker.State.FinishAnimation;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{State} after {Seconds:F1} s, {Distance:F1} m, {ItemsLeft} items left");
}

/// <summary>
/// Walks a course headless with a <see cref="WalkerBot"/>: its own runtime on the calling thread (runtimes are
/// thread-bound, so trials can run in parallel threads), 1/60 s per frame, until the walker has failed or finished,
/// or the time is up.
/// </summary>
public static class WalkwayTrial
{
    public const string TestWalkway = "TestWalkway";

    public static WalkOutcome Run(ContentLibrary content, Action<WalkerBot> configure, double maxSeconds, string scene = TestWalkway,
        Func<WalkOutcome, bool>? stopWhen = null, FrameTimings? timings = null, ILogSink? log = null)
    {
        using var game = HeadlessGame.Start(content, log);
        EngineRuntime runtime = game.Runtime;
        HeadlessHost host = game.Host;
        runtime.Timings = timings;
        runtime.Start(scene);
        host.RunFrame();
        configure(WalkerBot.Attach(0));
        RagdollWalker? walker = Object.FindObjectOfType<RagdollWalker>();
        if (walker == null) throw new InvalidOperationException($"Scene '{scene}' has no walker.");
        float startZ = walker.Pelvis != null ? walker.Pelvis.position.z : 0f;
        CarriedItem[] items = walker.GetComponentsInChildren<CarriedItem>();
        WalkOutcome Now() => new(walker.CurrentState, (walker.Pelvis != null ? walker.Pelvis.position.z : startZ) - startZ,
            CountOnTray(items), host.SimulatedSeconds);
        while (host.SimulatedSeconds < maxSeconds)
        {
            host.RunFrame();
            WalkOutcome now = Now();
            if (now.Fell || now.State == RagdollWalker.State.FinishAnimation || (stopWhen?.Invoke(now) ?? false)) return now;
        }
        return Now();
    }

    /// <summary>Items in the scene that have not dropped.</summary>
    public static int ItemsOnTray() => CountOnTray(Object.FindObjectsOfType<CarriedItem>());

    internal static int CountOnTray(CarriedItem[] items) => items.Count(i => i != null && i.CurrentState == CarriedItem.State.OnTray);
}
