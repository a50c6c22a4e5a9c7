namespace Velmora.Engine.Tests.Cameras;

using Velmora.Engine.Cameras;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Support;

/// <summary>A headless runtime with a real camera and its brain (960×540, so an aspect of 16:9), and builders for virtual cameras.</summary>
internal sealed class CameraRig : IDisposable
{
    public CameraRig()
    {
        Test = new TestRuntime();
        Camera = new GameObject("Main Camera").AddComponent<Camera>();
        Brain = Camera.gameObject.AddComponent<CameraBrain>();
    }

    public TestRuntime Test { get; }
    public Camera Camera { get; }
    public CameraBrain Brain { get; }

    public void Frames(int count) => Test.Frames(count);

    /// <summary>A virtual camera at a pose, without stages.</summary>
    public VirtualCamera Virtual(string name, Vector3 position, Quaternion? rotation = null, int priority = 10)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.identity);
        VirtualCamera camera = go.AddComponent<VirtualCamera>();
        camera.priority = priority;
        return camera;
    }

    public static Transform Target(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go.transform;
    }

    /// <summary>Where a world point shows in the real camera, as viewport x and y.</summary>
    public Vector2 OnScreen(Vector3 point)
    {
        Vector3 v = Camera.WorldToViewportPoint(point);
        return new Vector2(v.x, v.y);
    }

    public void Dispose() => Test.Dispose();
}
