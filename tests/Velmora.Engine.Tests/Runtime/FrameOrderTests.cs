/*
 * Pins the order of the lifecycle callbacks by having a behaviour append each callback's name to a
 * static list. The test drives two frames with chosen lengths and compares the whole list, so a
 * missing, extra or swapped call fails it.
 */
namespace Velmora.Engine.Tests.Runtime;

using Velmora.Engine.Objects;
using Velmora.Engine.Tests.Support;

public class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void OneFrameWithTwoFixedStepsRunsTheCallbacksInOrder()
    {
        using var t = new TestRuntime();
        // The list is static and outlives a Recorder, so it is emptied before the component is
        // added.
        Recorder.Calls.Clear();
        var go = new GameObject("recorder");
        go.AddComponent<Recorder>();
        t.Runtime.RunFrame(0.04f);
        // Destruction is deferred: the object still gets Update and LateUpdate in the next frame,
        // and OnDisable and OnDestroy follow. That frame's 0.001 seconds are too short for another
        // fixed step.
        Object.Destroy(go);
        t.Runtime.RunFrame(0.001f);

        string[] expected =
        [
            "Awake", "OnEnable",
            "Start", "FixedUpdate", "FixedUpdate", "Update", "LateUpdate",
            "Update", "LateUpdate", "OnDisable", "OnDestroy",
        ];
        Assert.Equal(expected, Recorder.Calls);
    }
}
