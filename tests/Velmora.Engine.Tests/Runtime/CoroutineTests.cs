/*
 * Checks when the engine starts, resumes and ends coroutines, by running them on a small behaviour
 * that logs its progress. Each test builds a TestRuntime, adds a Host, starts a routine and steps
 * whole frames, then compares the log or a flag with what is expected. StartCoroutine runs a
 * routine up to its first yield before it returns, so the first log entry exists before a frame is
 * stepped.
 */
namespace Velmora.Engine.Tests.Runtime;

using System.Collections;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Engine.Tests.Support;

public class CoroutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// True only between this behaviour's FixedUpdate and its next Update, which lets a routine
        /// tell that it resumed after the physics callback of the same step.
        /// </summary>
        public bool InFixed;

        protected override void FixedUpdate() => InFixed = true;
        protected override void Update() => InFixed = false;

        public IEnumerator Waits(object? wait, string label)
        {
            Log.Add($"{label}:start@{Time.frameCount}");
            yield return wait;
            Log.Add($"{label}:resumed@{Time.frameCount}");
        }

        public IEnumerator Outer()
        {
            Log.Add("outer:start");
            yield return Inner();
            Log.Add("outer:after-inner");
        }

        private IEnumerator Inner()
        {
            Log.Add("inner:start");
            yield return null;
            Log.Add("inner:end");
        }

        public IEnumerator Counting()
        {
            for (int i = 0; ; i++)
            {
                Log.Add($"tick{i}");
                yield return null;
            }
        }
    }

    /// <summary>
    /// Factories put off creating the wait object until the test has a running runtime. The last
    /// number is the frame of resumption for a start in frame 1: 0.1 seconds ends in frame 7, six
    /// frames on, which fits frames of a sixtieth of a second.
    /// </summary>
    public static TheoryData<string, Func<object?>, int> Waits => new()
    {
        { "null resumes the next frame", () => null, 2 },
        { "seconds resume after scaled time", () => new WaitForSeconds(0.1f), 7 },
        { "a fixed step resumes after the next physics step", () => new WaitForFixedUpdate(), 2 },
        { "end of frame resumes after the next rendering", () => new WaitForEndOfFrame(), 2 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void EachKindOfWaitResumesAtItsPointOfTheFrame(string label, Func<object?> makeWait, int resumeFrame)
    {
        using var t = new TestRuntime();
        var host = new GameObject("host").AddComponent<Host>();
        // One frame is run first so that the routine starts at frame count 1, the base for the
        // expected numbers.
        t.Frames(1);
        host.StartCoroutine(host.Waits(makeWait(), label));
        t.Frames(10);
        Assert.Equal([$"{label}:start@1", $"{label}:resumed@{resumeFrame}"], host.Log);
    }

    [Fact]
    public void AFixedStepWaitResumesInsideTheFixedStep()
    {
        using var t = new TestRuntime();
        var host = new GameObject("host").AddComponent<Host>();
        bool resumedInFixedStep = false;
        IEnumerator Routine()
        {
            yield return new WaitForFixedUpdate();
            resumedInFixedStep = Time.inFixedTimeStep && host.InFixed;
        }
        host.StartCoroutine(Routine());
        t.Frames(3);
        Assert.True(resumedInFixedStep);
    }

    [Fact]
    public void ANestedRoutineRunsToItsEndBeforeTheOuterGoesOn()
    {
        using var t = new TestRuntime();
        var host = new GameObject("host").AddComponent<Host>();
        host.StartCoroutine(host.Outer());
        // Both start entries are there before any frame runs, because yielding an IEnumerator
        // enters the inner routine at once.
        Assert.Equal(["outer:start", "inner:start"], host.Log);
        t.Frames(2);
        Assert.Equal(["outer:start", "inner:start", "inner:end", "outer:after-inner"], host.Log);
    }

    [Fact]
    public void StoppingARoutineOrDeactivatingItsObjectEndsIt()
    {
        using var t = new TestRuntime();
        var host = new GameObject("host").AddComponent<Host>();
        Coroutine routine = host.StartCoroutine(host.Counting());
        t.Frames(2);
        host.StopCoroutine(routine);
        t.Frames(2);
        // tick0 comes from StartCoroutine and the other two from the two frames; the frames after
        // the stop add nothing.
        Assert.Equal(["tick0", "tick1", "tick2"], host.Log);

        host.Log.Clear();
        host.StartCoroutine(host.Counting());
        host.gameObject.SetActive(false);
        host.gameObject.SetActive(true);
        t.Frames(2);
        // Reactivating the object does not revive the routine, so only the tick from its start is
        // logged.
        Assert.Equal(["tick0"], host.Log);
    }

    [Fact]
    public void StopAllEndsEveryRoutineOfTheBehaviourOnly()
    {
        using var t = new TestRuntime();
        var a = new GameObject("a").AddComponent<Host>();
        var b = new GameObject("b").AddComponent<Host>();
        a.StartCoroutine(a.Counting());
        a.StartCoroutine(a.Counting());
        b.StartCoroutine(b.Counting());
        a.StopAllCoroutines();
        t.Frames(1);
        Assert.Equal(["tick0", "tick0"], a.Log);
        Assert.Equal(["tick0", "tick1"], b.Log);
    }
}
