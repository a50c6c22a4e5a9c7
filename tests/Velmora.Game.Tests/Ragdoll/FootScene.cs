namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

/// <summary>
/// A foot for foot-fixer tests: a small ball (its contacts do not depend on how it is turned) whose local up is the
/// sole normal, with a gimbal on it as the character template has, placed 2 mm into what it stands on.
/// </summary>
internal static class FootScene
{
    public const float Radius = 0.05f;

    /// <summary>A foot resting on the ground at y = 0, its sole tilted about x by the given angle.</summary>
    public static FootFixer Foot(float tilt = 0f, float x = 0f, bool gravity = true) =>
        FootAt(new Vector3(x, Radius - 0.002f, 0f), Quaternion.AngleAxis(tilt, Vector3.right), gravity);

    /// <summary>A ball foot, or, given a size, a box foot: a flat sole gets face contacts where a ball gets edge contacts.</summary>
    public static FootFixer FootAt(Vector3 center, Quaternion rotation, bool gravity = true, Vector3? boxSize = null)
    {
        FootFixer? fixer = null;
        PhysicsScene.Build("Foot", center, go =>
        {
            Rigidbody body = boxSize is { } size ? PhysicsScene.AddBox(go, size) : PhysicsScene.AddSphere(go, Radius);
            body.useGravity = gravity;
            go.AddComponent<Gimbal>();
            fixer = go.AddComponent<FootFixer>();
        }, rotation: rotation);
        return fixer!;
    }

    /// <summary>Runs frames until the foot has decided on a contact (or half a second has passed).</summary>
    public static void Land(GameTestRuntime t, FootFixer foot) => t.Host.RunUntil(() => foot.IsGrounded, 0.5);

    public static Collider FootCollider(FootFixer foot) => foot.GetComponent<Collider>()!;

    /// <summary>
    /// A floor and a ramp rising from it along +z at the given slope, as one triangle mesh on a kinematic body: a ball in
    /// the crease touches both, so one collision carries an upward normal and the ramp's.
    /// </summary>
    public static GameObject Crease(float slope)
    {
        float rise = 0.5f * Mathf.Tan(slope * Mathf.Deg2Rad);
        return PhysicsScene.Build("Crease", Vector3.zero, go =>
        {
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.AddComponent<MeshCollider>().SetMesh(
            [
                new(-1f, 0f, -1f), new(1f, 0f, -1f), new(1f, 0f, 0f), new(-1f, 0f, 0f),
                new(1f, rise, 0.5f), new(-1f, rise, 0.5f),
            ],
            [0, 3, 2, 0, 2, 1, 3, 5, 4, 3, 4, 2]);
        });
    }

    /// <summary>Where a ball of <see cref="Radius"/> touches both faces of a crease, 2 mm into each.</summary>
    public static Vector3 InCrease(float slope)
    {
        float r = Radius - 0.002f;
        return new Vector3(0f, r, -r * Mathf.Tan(slope * 0.5f * Mathf.Deg2Rad));
    }

    /// <summary>A kinematic slider body with its <see cref="FootSlider"/>, its top face at y = 0.</summary>
    public static FootSlider Slider(float x = 0f, string tag = AppConst.TAG_UNTAGGED)
    {
        FootSlider? slider = null;
        PhysicsScene.Build("Slider", new Vector3(x, -0.5f, 0f), go =>
        {
            go.tag = tag;
            PhysicsScene.AddBox(go, new Vector3(1f, 1f, 1f)).isKinematic = true;
            slider = go.AddComponent<FootSlider>();
        });
        return slider!;
    }
}
