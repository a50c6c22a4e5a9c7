namespace Velmora.Engine.Cameras;

/// <summary>The live virtual cameras of a runtime, and which of them a brain shows.</summary>
internal sealed class VirtualCameraRegistry
{
    private readonly List<VirtualCamera> live = new();
    private long enabledCount;

    public void Add(VirtualCamera camera)
    {
        camera.EnabledOrder = ++enabledCount;
        if (!live.Contains(camera)) live.Add(camera);
    }

    public void Remove(VirtualCamera camera) => live.Remove(camera);

    public void UpdateAll(float deltaTime, float aspect)
    {
        for (int i = 0; i < live.Count; i++) live[i].UpdatePose(deltaTime, aspect);
    }

    /// <summary>The live camera of highest priority; among equals the one enabled last. Null when none is live.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        foreach (VirtualCamera c in live)
            if (best is null || c.priority > best.priority || (c.priority == best.priority && c.EnabledOrder > best.EnabledOrder))
                best = c;
        return best;
    }
}
