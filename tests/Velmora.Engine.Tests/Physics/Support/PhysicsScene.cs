/*
 * Wraps a TestRuntime so that a physics test can place bodies in a line or two, advance time and
 * read the logged errors. There are two ways to advance: Step calls the physics world directly,
 * while RunSeconds goes through the game loop, which FixedUpdate and deferred destruction depend
 * on. The scene owns the runtime and disposes it.
 */
namespace Velmora.Engine.Tests.Physics.Support;

using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Engine.Tests.Support;

/// <summary>A headless runtime for physics tests, with builders for the usual bodies and a stepping helper.</summary>
public sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(ProjectSettings? project = null) => Test = new TestRuntime(project);

    /// <summary>The default project with other physics settings.</summary>
    public static ProjectSettings With(PhysicsSettings physics)
    {
        ProjectSettings defaults = ProjectSettings.CreateDefault();
        // Layers with an empty name are left out, so the new settings receive just the named ones,
        // keyed by their index.
        var layers = Enumerable.Range(0, ProjectSettings.LayerCount).Where(i => defaults.LayerName(i).Length > 0).ToDictionary(i => i, defaults.LayerName);
        return new ProjectSettings(defaults.Tags, layers) { Physics = physics };
    }

    public TestRuntime Test { get; }
    public EngineRuntime Runtime => Test.Runtime;
    internal PhysicsWorld World => Test.Runtime.Physics;
    public float Dt => Test.Runtime.Time.FixedDeltaTime;
    /// <summary>
    /// Evaluated afresh at each enumeration, so it shows the errors logged up to that moment.
    /// </summary>
    public IEnumerable<string> Errors => Test.LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>Runs physics steps directly, without the frame loop (no FixedUpdate, no end-of-frame destruction).</summary>
    public void Step(int count = 1)
    {
        for (int i = 0; i < count; i++) World.Step(Dt);
    }

    /// <summary>Runs whole frames of the game loop for the given simulated time.</summary>
    public void RunSeconds(double seconds) => Test.Host.RunSeconds(seconds);

    public GameObject Floor(float y = 0f, float size = 20f)
    {
        var go = new GameObject("floor");
        // The slab is 1 m thick, so its centre goes half a metre below y to put the top surface at
        // y.
        go.transform.position = new Vector3(0f, y - 0.5f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        return go;
    }

    public Rigidbody Box(Vector3 position, Vector3? size = null, float mass = 1f, bool gravity = true, string name = "box")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        // With no size given the box is a cube of 1 m, which rests on a floor at 0 with its centre
        // at 0.5.
        go.AddComponent<BoxCollider>().size = size ?? Vector3.one;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        return rb;
    }

    public Rigidbody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, bool gravity = true, string name = "ball")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        return rb;
    }

    public void Dispose() => Test.Dispose();
}
