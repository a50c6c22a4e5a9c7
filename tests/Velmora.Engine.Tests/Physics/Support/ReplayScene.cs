/*
 * Builds a crowded scene from fixed formulas, without random numbers, so that two runs can differ
 * only through the simulation. Bodies fall through a trigger zone onto a floor, a chain hangs from
 * a kinematic link, and a kinematic sweeper pushes through the pile. DeterminismTests compares the
 * resulting lines between processes.
 */
namespace Velmora.Engine.Tests.Physics.Support;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;

/// <summary>A scene with every kind of body, collider and joint, stepped a given number of times; its poses as exact bit patterns, then the callbacks of the floor and of a trigger zone in order.</summary>
public static class ReplayScene
{
    public static IReadOnlyList<string> Run(int steps, bool threaded = false)
    {
        using var scene = new PhysicsScene(PhysicsScene.With(new PhysicsSettings { MultiThreaded = threaded }));
        CallbackRecorder floor = scene.Floor(size: 30f).AddComponent<CallbackRecorder>();
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0f, 0.5f, 0.6f);
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.size = new Vector3(3f, 1f, 1.5f);
        zoneBox.isTrigger = true;
        CallbackRecorder zoneCalls = zone.AddComponent<CallbackRecorder>();
        for (int i = 0; i < 24; i++)
        {
            // Four columns along x and three rows along z, each body 0.45 m higher than the last:
            // i = 7 gives x = 3 × 0.7 - 1 = 1.1, y = 4.15 and z = 0.6.
            var position = new Vector3((i % 4) * 0.7f - 1f, 1f + i * 0.45f, (i / 4 % 3) * 0.6f);
            Rigidbody rb = (i % 3) switch
            {
                0 => scene.Box(position, new Vector3(0.4f, 0.3f, 0.5f), name: "box" + i),
                1 => scene.Ball(position, radius: 0.2f, name: "ball" + i),
                _ => Capsule(position, "capsule" + i),
            };
            rb.rotation = Quaternion.Euler(i * 17f, i * 31f, i * 7f);
        }

        Rigidbody previous = scene.Box(new Vector3(4f, 4f, 0f), new Vector3(0.3f, 0.3f, 0.3f), name: "link0");
        // The first link is kinematic and so holds up the five that follow.
        previous.isKinematic = true;
        for (int i = 1; i < 6; i++)
        {
            Rigidbody link = scene.Box(new Vector3(4f + 0.4f * i, 4f, 0f), new Vector3(0.3f, 0.2f, 0.2f), name: "link" + i);
            var joint = link.gameObject.AddComponent<CharacterJoint>();
            joint.connectedBody = previous;
            // Neighbouring centres are 0.4 m apart, so 0.2 m to the left is the midpoint between a
            // link and the one before it.
            joint.anchor = new Vector3(-0.2f, 0f, 0f);
            previous = link;
        }

        Rigidbody sweeper = scene.Box(new Vector3(-4f, 0.5f, 0f), new Vector3(0.2f, 1f, 3f), name: "sweeper");
        sweeper.isKinematic = true;
        for (int i = 0; i < steps; i++)
        {
            // Over 250 steps this is 7.5 m, from x = -4 to about 3.5, right across the pile.
            sweeper.MovePosition(sweeper.position + new Vector3(0.03f, 0f, 0f));
            scene.Step();
        }

        // ToArray reads the poses while the scene still exists; a lazy sequence would be read
        // after the using declaration had disposed it.
        return scene.World.RigidBodies.Select(b => Pose(b.Name, b.Position, b.Rotation))
            .Append("floor callbacks " + string.Join(',', floor.Calls))
            .Append("zone callbacks " + string.Join(',', zoneCalls.Calls)).ToArray();
    }

    private static Rigidbody Capsule(Vector3 position, string name)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.15f;
        capsule.height = 0.6f;
        capsule.direction = 2;
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Writes the raw bits in hexadecimal, 1 as 3F800000, so that a difference in the last bit
    /// shows, as rounded decimals might hide it.
    /// </summary>
    private static string Pose(string name, Vector3 p, Quaternion q) =>
        string.Join(' ', new[] { p.x, p.y, p.z, q.x, q.y, q.z, q.w }.Select(f => BitConverter.SingleToInt32Bits(f).ToString("X8")).Prepend(name));
}
