namespace Velmora.Game.Tests.Support;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;

/// <summary>
/// Small physics scenes for game tests: floors, boxes and spheres, and objects built inactive so that their
/// components' settings are in place before they wake, as a scene file puts them.
/// </summary>
public static class PhysicsScene
{
    /// <summary>Builds an object inactive, lets <paramref name="setup"/> add and configure its components, then activates it, so every Awake sees the settings.</summary>
    public static GameObject Build(string name, Vector3 position, Action<GameObject> setup, Transform? parent = null, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.identity);
        setup(go);
        go.SetActive(true);
        return go;
    }

    /// <summary>A kinematic floor slab 10 m square whose top face is at <paramref name="top"/>.</summary>
    public static GameObject Floor(string name = "Floor", string tag = AppConst.TAG_GROUND, float top = 0f, float x = 0f) =>
        Build(name, new Vector3(x, top - 0.5f, 0f), go =>
        {
            go.tag = tag;
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        });

    /// <summary>A static floor slab (a collider without a rigid body).</summary>
    public static GameObject StaticFloor(string name = "StaticFloor", string tag = AppConst.TAG_GROUND) =>
        Build(name, new Vector3(0f, -0.5f, 0f), go =>
        {
            go.tag = tag;
            go.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        });

    /// <summary>Adds a rigid body with a box collider of the given size.</summary>
    public static Rigidbody AddBox(GameObject go, Vector3 size, float mass = 1f)
    {
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.mass = mass;
        go.AddComponent<BoxCollider>().size = size;
        return body;
    }

    /// <summary>Adds a rigid body with a sphere collider of the given radius.</summary>
    public static Rigidbody AddSphere(GameObject go, float radius, float mass = 1f)
    {
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.mass = mass;
        go.AddComponent<SphereCollider>().radius = radius;
        return body;
    }
}
