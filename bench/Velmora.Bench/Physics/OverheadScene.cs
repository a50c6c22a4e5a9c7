namespace Velmora.Bench.Physics;

using Velmora.Engine.Mathematics;

/// <summary>
/// The scene both sides of the physics-overhead benchmark build: a 15-body rig with 14 joints standing on a course of
/// 200 static tiles, 40 kinematic platforms sliding back and forth and 60 dynamic bodies riding them (a crate on each, a ball or a can on every second).
/// Positions are world space; capsules lie along y.
/// </summary>
internal sealed class OverheadScene
{
    public enum Shape
    {
        Box,
        Sphere,
        Capsule,
    }

    public enum Motion
    {
        Static,
        Kinematic,
        Dynamic,
    }

    /// <summary>Size: full box size; a sphere's radius in x; a capsule's radius in x and total height in y.</summary>
    public sealed record Body(string Name, Shape Shape, Vector3 Size, Vector3 Position, Motion Motion, float Mass = 1f);

    /// <summary>A ball joint with swing and twist limits in degrees; body and connected are indices into the bodies.</summary>
    public sealed record Link(int Body, int Connected, Vector3 Anchor, Vector3 TwistAxis, Vector3 SwingAxis, float Swing1, float Swing2, float LowTwist, float HighTwist);

    public const float Dt = 0.02f;
    public const float MoverAmplitude = 1f;
    public const float MoverPeriod = 4f;

    private float phase;

    public List<Body> Bodies { get; } = new();
    public List<Link> Links { get; } = new();
    public List<int> Movers { get; } = new();
    public List<int> Thighs { get; } = new();

    /// <summary>Variants differ only in the phase of the platforms and the legs, so that together they average out how a chaotic scene happens to unfold.</summary>
    public static OverheadScene Create(int variant)
    {
        var scene = new OverheadScene { phase = variant * 1.7f };
        scene.AddCourse();
        scene.AddRig(new Vector3(0f, 0f, -6f));
        return scene;
    }

    /// <summary>Where a mover is after a number of steps: sliding along x about its start.</summary>
    public Vector3 MoverPosition(Vector3 start, int moverIndex, int step) =>
        start + new Vector3(MoverAmplitude * MathF.Sin(2f * MathF.PI * (step * Dt / MoverPeriod) + moverIndex + phase), 0f, 0f);

    /// <summary>The drive on the thighs at a step: a swing back and forth about x, like a walker's legs.</summary>
    public Vector3 ThighDrive(int thigh, int step) => new(MathF.Sin(step * 0.15f + thigh * MathF.PI + phase) * 3f, 0f, 0f);

    private int Add(Body body)
    {
        Bodies.Add(body);
        return Bodies.Count - 1;
    }

    private void AddCourse()
    {
        for (int i = 0; i < 200; i++)
        {
            int row = i / 10, column = i % 10;
            float rise = row >= 15 ? (row - 14) * 0.15f : 0f;
            Add(new Body("tile" + i, Shape.Box, new Vector3(2f, 0.2f, 2f), new Vector3(column * 2f - 9f, rise - 0.1f, row * 2f - 10f), Motion.Static));
        }
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3((i % 5) * 4f - 8f, 0.35f, (i / 5) * 3f - 2f);
            Movers.Add(Add(new Body("mover" + i, Shape.Box, new Vector3(1.5f, 0.2f, 1.5f), at, Motion.Kinematic)));
            Add(new Body("crate" + i, Shape.Box, new Vector3(0.4f, 0.4f, 0.4f), at + new Vector3(-0.3f, 0.32f, 0f), Motion.Dynamic, 2f));
            if (i % 4 == 0)
                Add(new Body("ball" + i, Shape.Sphere, new Vector3(0.2f, 0f, 0f), at + new Vector3(0.4f, 0.32f, 0.3f), Motion.Dynamic, 1f));
            else if (i % 4 == 2)
                Add(new Body("can" + i, Shape.Capsule, new Vector3(0.12f, 0.5f, 0f), at + new Vector3(0.4f, 0.37f, 0.3f), Motion.Dynamic, 1f));
        }
    }

    private void AddRig(Vector3 at)
    {
        int pelvis = Add(new Body("pelvis", Shape.Box, new Vector3(0.3f, 0.16f, 0.18f), at + new Vector3(0f, 0.96f, 0f), Motion.Dynamic, 10.5f));
        int spine = Add(new Body("spine", Shape.Box, new Vector3(0.34f, 0.46f, 0.2f), at + new Vector3(0f, 1.29f, 0f), Motion.Dynamic, 13.65f));
        int head = Add(new Body("head", Shape.Sphere, new Vector3(0.11f, 0f, 0f), at + new Vector3(0f, 1.67f, 0f), Motion.Dynamic, 4.2f));
        Join(spine, pelvis, at + new Vector3(0f, 1.05f, 0f), Vector3.up, Vector3.forward, 15f, 15f, -10f, 10f);
        Join(head, spine, at + new Vector3(0f, 1.53f, 0f), Vector3.up, Vector3.forward, 20f, 20f, -20f, 20f);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * 0.1f;
            int thigh = Add(new Body("thigh", Shape.Capsule, new Vector3(0.065f, 0.44f, 0f), at + new Vector3(x, 0.68f, 0f), Motion.Dynamic, 5.25f));
            int shin = Add(new Body("shin", Shape.Capsule, new Vector3(0.05f, 0.34f, 0f), at + new Vector3(x, 0.29f, 0f), Motion.Dynamic, 3.15f));
            int foot = Add(new Body("foot", Shape.Box, new Vector3(0.1f, 0.06f, 0.24f), at + new Vector3(x, 0.03f, 0.05f), Motion.Dynamic, 1.05f));
            int toe = Add(new Body("toe", Shape.Box, new Vector3(0.1f, 0.04f, 0.04f), at + new Vector3(x, 0.02f, 0.19f), Motion.Dynamic, 0.1f));
            Thighs.Add(thigh);
            Join(thigh, pelvis, at + new Vector3(x, 0.9f, 0f), Vector3.down, Vector3.right, 60f, 20f, -15f, 15f);
            Join(shin, thigh, at + new Vector3(x, 0.46f, 0f), Vector3.down, Vector3.right, 60f, 5f, -5f, 5f);
            Join(foot, shin, at + new Vector3(x, 0.075f, 0f), Vector3.down, Vector3.right, 30f, 10f, -5f, 5f);
            Join(toe, foot, at + new Vector3(x, 0.02f, 0.17f), Vector3.forward, Vector3.right, 20f, 5f, -5f, 5f);

            float ax = side * 0.22f;
            int upper = Add(new Body("upperArm", Shape.Capsule, new Vector3(0.045f, 0.28f, 0f), at + new Vector3(ax, 1.34f, 0f), Motion.Dynamic, 1.575f));
            int fore = Add(new Body("forearm", Shape.Capsule, new Vector3(0.04f, 0.26f, 0f), at + new Vector3(ax, 1.07f, 0f), Motion.Dynamic, 1.05f));
            Join(upper, spine, at + new Vector3(ax, 1.48f, 0f), Vector3.down, Vector3.right, 80f, 40f, -30f, 30f);
            Join(fore, upper, at + new Vector3(ax, 1.2f, 0f), Vector3.down, Vector3.right, 60f, 10f, -10f, 10f);
        }
    }

    private void Join(int body, int connected, Vector3 anchor, Vector3 twist, Vector3 swing, float swing1, float swing2, float low, float high) =>
        Links.Add(new Link(body, connected, anchor, twist, swing, swing1, swing2, low, high));
}
