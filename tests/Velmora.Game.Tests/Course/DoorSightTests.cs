namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Game.Course;
using Velmora.Game.DevTools;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

public class DoorSightTests
{
    /// <summary>
    /// The follow camera trails the waiter by about 3 m at the height of a door's frame. A lintel across the frame and
    /// leaves that shut as soon as he was through hid him for seconds at every door. Every frame of a bot run through
    /// the doors stage, the line from the camera to his spine must miss every part of every door.
    /// </summary>
    [Fact]
    public void The_follow_camera_keeps_the_waiter_in_sight_through_every_door()
    {
        DoorSight? sight = null;
        StageOutcome outcome = StageTrial.Run(CourseRun.Content, "STG0011", seed: 1, maxSeconds: 60, watch: () =>
        {
            // Made before the stage loads, so kept through the load as the bot is.
            var go = new GameObject(nameof(DoorSight));
            Object.DontDestroyOnLoad(go);
            sight = go.AddComponent<DoorSight>();
        });

        Assert.True(outcome.Finished, outcome.ToString());
        Assert.True(sight!.DoorsShutBehind >= 2, $"only {sight.DoorsShutBehind} doors were seen shut behind the waiter");
        Assert.True(sight.Hidden.Count == 0,
            $"door parts hid the waiter from the camera in {sight.Hidden.Count} frames: {string.Join(", ", sight.Hidden.Take(8))}");
    }

    private sealed class DoorSight : Behaviour
    {
        private readonly HashSet<AutomaticDoorTrick> _shutBehind = [];

        public List<string> Hidden { get; } = [];
        public int DoorsShutBehind => _shutBehind.Count;

        protected override void LateUpdate()
        {
            Camera? camera = Camera.main;
            RagdollWalker? walker = FindObjectOfType<RagdollWalker>();
            if (camera == null || walker == null || walker._spine == null) return;
            Vector3 from = camera.transform.position, to = walker._spine.position;
            foreach (AutomaticDoorTrick door in FindObjectsOfType<AutomaticDoorTrick>())
            {
                if (door.CurrentState == ClosureTrick.State.Closed && door.transform.InverseTransformPoint(to).z > 0f) _shutBehind.Add(door);
                foreach (Renderer part in door.GetComponentsInChildren<Renderer>())
                    if (SegmentMeetsBox(from, to, part.bounds)) Hidden.Add(FormattableString.Invariant($"{part.name} of {door.name} at {Time.time:F2} s"));
            }
        }

        /// <summary>Slab test of the segment from <paramref name="a"/> to <paramref name="b"/> against an axis-aligned box.</summary>
        private static bool SegmentMeetsBox(Vector3 a, Vector3 b, Bounds box)
        {
            float enter = 0f, leave = 1f;
            for (int axis = 0; axis < 3; axis++)
            {
                float start = a[axis], span = b[axis] - start, min = box.min[axis], max = box.max[axis];
                if (Mathf.Abs(span) < 1e-6f)
                {
                    if (start < min || start > max) return false;
                    continue;
                }
                float t0 = (min - start) / span, t1 = (max - start) / span;
                enter = Mathf.Max(enter, Mathf.Min(t0, t1));
                leave = Mathf.Min(leave, Mathf.Max(t0, t1));
                if (enter > leave) return false;
            }
            return true;
        }
    }
}
