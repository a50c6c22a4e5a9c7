/*
 * Puts cameras, a light and meshes into the current engine runtime, so that rendering tests share
 * one setup. AddShape and Asset look meshes and materials up by name in the assets of
 * EngineRuntime.Current, so a runtime must exist before they or BuildCourtyard are called.
 * BuildCourtyard combines the other builders and returns its camera, while AssertNear just
 * compares vectors.
 */
namespace Velmora.Engine.Tests.Rendering;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;

/// <summary>Small scenes for rendering tests: a camera, a sun, and shapes made from the built-in meshes.</summary>
internal static class RenderTestScene
{
    public static Camera AddCamera(Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = position;
        // The position is set first because the direction to the target depends on where the
        // object stands.
        go.transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    public static Light AddSun()
    {
        var go = new GameObject("Sun");
        go.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        return go.AddComponent<Light>();
    }

    public static MeshRenderer AddShape(string mesh, Vector3 position, Material material, Vector3? scale = null, Quaternion? rotation = null)
    {
        var go = new GameObject(mesh);
        go.transform.position = position;
        go.transform.rotation = rotation ?? Quaternion.identity;
        go.transform.localScale = scale ?? Vector3.one;
        go.AddComponent<MeshFilter>().sharedMesh = EngineRuntime.Current.Assets.Get<Mesh>(mesh);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Compares the length of the difference, not the separate components, and a NaN fails because
    /// no comparison with it is true.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    public static Material Asset(string name) => EngineRuntime.Current.Assets.Get<Material>(name)!;

    /// <summary>A ground, a ring of coloured shapes, a camera at -z looking at the origin, and a sun.</summary>
    public static Camera BuildCourtyard()
    {
        AddSun();
        AddShape("Plane", Vector3.zero, Asset("Grass"), new Vector3(3f, 1f, 3f));
        string[] meshes = ["Box", "Sphere", "Capsule", "Cylinder"];
        string[] colours = ["Red", "Orange", "Yellow", "Blue", "Purple", "Teal", "Pink", "Wood"];
        for (int i = 0; i < colours.Length; i++)
        {
            // Eight colours give steps of 45 degrees on a circle of radius 4 around z = 3. For i =
            // 2 the angle is 90 degrees, so a yellow Capsule stands at about (0, 1.02, 7).
            float a = i * Mathf.PI * 2f / colours.Length;
            string mesh = meshes[i % meshes.Length];
            float lift = mesh is "Capsule" or "Cylinder" ? 1f : 0.5f;
            MeshRenderer shape = AddShape(mesh, new Vector3(MathF.Cos(a) * 4f, lift + 0.02f, MathF.Sin(a) * 4f + 3f), Asset(colours[i]));
            shape.gameObject.AddComponent<BlobShadow>().radius = 0.6f;
        }
        return AddCamera(new Vector3(0f, 4f, -8f), new Vector3(0f, 0.5f, 2f));
    }
}
