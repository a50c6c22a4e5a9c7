/*
 * Checks the object that displays a mesh's convex hull in green, and the message given when the
 * mesh has no hull. Two objects are built before a single frame runs: one with the engine's
 * capsule, one with a flat mesh. The first is judged by its Selection object, the second by the
 * log.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Game.Course;
using Velmora.Game.Tests.Support;

public sealed class CreateConvexHullTestTests
{
    [Fact]
    public void ShowsTheHullOfTheMeshInGreenAndSaysWhenThereIsNone()
    {
        using var t = new GameTestRuntime();
        Mesh capsule = EngineRuntime.Current.Assets.Get<Mesh>("Capsule")!;
        CreateConvexHullTest shown = PhysicsScene.Build("Shown", Vector3.zero, go => go.AddComponent<CreateConvexHullTest>().originalMesh = capsule).GetComponent<CreateConvexHullTest>()!;
        // The last point is (1, 0, 1), so all four lie in the plane y = 0 and enclose no volume.
        Mesh flat = new("flat") { vertices = [Vector3.zero, Vector3.right, Vector3.forward, Vector3.one - Vector3.up] };
        PhysicsScene.Build("Flat", Vector3.zero, go => go.AddComponent<CreateConvexHullTest>().originalMesh = flat);

        t.Frames(1);

        GameObject selection = shown.Selection!;
        Assert.Equal("Selection", selection.name);
        Mesh hull = selection.GetComponent<MeshFilter>()!.sharedMesh!;
        // A solid needs at least four corners, and the hull must have fewer vertices than the
        // capsule it came from.
        Assert.InRange(hull.vertexCount, 4, capsule.vertexCount - 1);
        Material material = selection.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(Color.green, material.color);
        Assert.Equal(Color.green, ((Texture2D)material.mainTexture!).GetPixel(0, 0));
        Assert.Contains(t.LogSink.Entries, e => e.Message.Contains("'Flat'") && e.Message.Contains("mesh 'flat' spans no volume"));
    }
}
