/*
 * Runs iterators in slices spread over frames. Start runs a routine at once up to its first wait,
 * and SetWait records on the Coroutine what it waits for. The runtime then calls ResumeFixedStep
 * after each physics step, ResumeFrame after Update and ResumeEndOfFrame after rendering, and each
 * advances the routines due at that point. Stopping or failing only sets IsFinished; the entry
 * leaves the list at the end of a later or current pass.
 */
namespace Velmora.Engine.Runtime;

using System.Collections;
using Velmora.Engine.Logging;
using Velmora.Engine.Objects;

/// <summary>Base of the things a timed routine can yield to wait for.</summary>
public abstract class YieldInstruction { }

/// <summary>Resume once this much scaled game time has passed (after Update).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume after the next physics step and its callbacks.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Resume at the end of the frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resume in the first frame in which the condition holds (checked after Update).</summary>
public class WaitUntil : YieldInstruction
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    internal virtual bool IsSatisfied => condition();
}

/// <summary>Something that completes later, such as an asynchronous scene load; routines can yield it.</summary>
public class AsyncOperation : YieldInstruction
{
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0f;
}

/// <summary>A running timed routine. Yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The top iterator is the one being run; those below wait for it to end. The routine is
    /// finished when the stack runs empty.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    internal Behaviour Owner { get; }
    public bool IsFinished { get; internal set; }

    internal WaitKind Kind { get; set; }
    internal double ResumeTime { get; set; }
    internal int ResumeFrame { get; set; }
    /// <summary>
    /// What a Condition wait polls; null for the other kinds.
    /// </summary>
    internal object? Awaited { get; set; }
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    FixedStep,
    EndOfFrame,
    Condition,
}

/// <summary>Advances timed routines at the points of the frame their waits name.</summary>
internal sealed class CoroutineScheduler
{
    private readonly EngineRuntime runtime;
    private readonly List<Coroutine> running = new();

    public CoroutineScheduler(EngineRuntime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        if (!owner.gameObject.activeInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{owner.name}' is inactive.");
            // Marked finished so that a routine yielding this one goes on instead of waiting
            // forever.
            coroutine.IsFinished = true;
            return coroutine;
        }
        // Listed before its first step, so a StopAll called from within that step finds it.
        running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    public void Stop(Coroutine coroutine) => coroutine.IsFinished = true;

    public void StopAll(Behaviour owner)
    {
        foreach (Coroutine c in running)
            if (ReferenceEquals(c.Owner, owner)) c.IsFinished = true;
    }

    public void ResumeFixedStep() => Resume(ResumePoint.FixedStep);
    public void ResumeFrame() => Resume(ResumePoint.Frame);
    public void ResumeEndOfFrame() => Resume(ResumePoint.EndOfFrame);

    private enum ResumePoint { FixedStep, Frame, EndOfFrame }

    /// <summary>
    /// Seconds compares game time alone, while NextFrame and Condition also need a later frame than
    /// the one that yielded, even if the condition already holds.
    /// </summary>
    private bool IsDue(Coroutine c, ResumePoint point) => point switch
    {
        ResumePoint.FixedStep => c.Kind == WaitKind.FixedStep,
        ResumePoint.EndOfFrame => c.Kind == WaitKind.EndOfFrame,
        _ => c.Kind switch
        {
            WaitKind.NextFrame => runtime.Time.FrameCount >= c.ResumeFrame,
            WaitKind.Seconds => runtime.Time.Time >= c.ResumeTime,
            WaitKind.Condition => runtime.Time.FrameCount >= c.ResumeFrame && IsConditionMet(c.Awaited),
            _ => false,
        },
    };

    /// <summary>
    /// A task that failed or was cancelled counts as completed too; its exception isn't raised
    /// here, so the routine must look at the task itself.
    /// </summary>
    private static bool IsConditionMet(object? awaited) => awaited switch
    {
        Coroutine other => other.IsFinished,
        AsyncOperation op => op.isDone,
        WaitUntil wait => wait.IsSatisfied,
        Task task => task.IsCompleted,
        _ => true,
    };

    private void Resume(ResumePoint point)
    {
        if (running.Count == 0) return;
        // The count is fixed up front because a step may start routines, which append to the list.
        // Those have already run to their first wait and must not be advanced again in this pass.
        // Removal waits until after the loop so that indices stay valid.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            Coroutine c = running[i];
            // A pass that finds the owner gone or inactive ends the routine for good; activating
            // the object again doesn't revive it.
            if (c.IsFinished || !IsOwnerAlive(c)) { c.IsFinished = true; continue; }
            if (IsDue(c, point)) Advance(c);
        }
        running.RemoveAll(static c => c.IsFinished);
    }

    /// <summary>
    /// Looks at the game object's active state, not at whether the behaviour itself is enabled.
    /// </summary>
    private static bool IsOwnerAlive(Coroutine c) => c.Owner && c.Owner.gameObject.activeInHierarchy;

    private void Advance(Coroutine c)
    {
        // Loops so that entering or leaving a nested iterator costs no frame. If an outer routine
        // yields an inner one that yields null, both run in this call before the wait is set; when
        // the inner one ends, the outer one continues at once.
        while (!c.IsFinished)
        {
            IEnumerator top = c.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                // An exception ends the whole routine, outer iterators included, but the scheduler
                // carries on with the others.
                c.IsFinished = true;
                return;
            }
            // The step just run may have destroyed or deactivated its own owner.
            if (!IsOwnerAlive(c)) { c.IsFinished = true; return; }
            if (!more)
            {
                c.stack.Pop();
                if (c.stack.Count == 0) { c.IsFinished = true; return; }
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                c.stack.Push(nested);
                continue;
            }
            SetWait(c, top.Current);
            return;
        }
    }

    private void SetWait(Coroutine c, object? yielded)
    {
        c.Awaited = null;
        // A routine that yields null in frame 10 gets 11 here, so the frame pass still to come in
        // frame 10 skips it.
        c.ResumeFrame = runtime.Time.FrameCount + 1;
        switch (yielded)
        {
            case WaitForSeconds wait:
                c.Kind = WaitKind.Seconds;
                // The wait ends in the first frame pass at or past this time: 0.5 s from time 2.0
                // resumes at 2.5 or at the next frame after it.
                c.ResumeTime = runtime.Time.Time + wait.Seconds;
                break;
            case WaitForFixedUpdate:
                c.Kind = WaitKind.FixedStep;
                break;
            case WaitForEndOfFrame:
                c.Kind = WaitKind.EndOfFrame;
                break;
            case Coroutine or AsyncOperation or WaitUntil or Task:
                c.Kind = WaitKind.Condition;
                c.Awaited = yielded;
                break;
            // Null and any value not listed above wait one frame.
            default:
                c.Kind = WaitKind.NextFrame;
                break;
        }
    }
}
