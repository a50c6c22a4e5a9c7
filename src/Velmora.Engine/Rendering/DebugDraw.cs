namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;

/// <summary>Lines drawn over the scene for one frame, for development overlays such as the collider view.</summary>
public sealed class DebugDrawQueue
{
    private readonly List<(Vector3 From, Vector3 To, Color Color)> lines = new();
    private readonly List<Action<DebugDrawQueue>> overlays = new();

    /// <summary>Whether overlays are drawn (toggled by a development key in the window).</summary>
    public bool Enabled { get; set; }

    public IReadOnlyList<(Vector3 From, Vector3 To, Color Color)> Lines => lines;

    /// <summary>Adds a module's overlay, asked for its lines each frame while overlays are enabled.</summary>
    public void AddOverlay(Action<DebugDrawQueue> overlay) => overlays.Add(overlay);

    public void Line(Vector3 from, Vector3 to, Color color) => lines.Add((from, to, color));

    public void WireBox(Vector3 center, Quaternion rotation, Vector3 size, Color color)
    {
        Vector3 e = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = center + rotation * new Vector3((i & 1) == 0 ? -e.x : e.x, (i & 2) == 0 ? -e.y : e.y, (i & 4) == 0 ? -e.z : e.z);
        ReadOnlySpan<int> edges = [0, 1, 2, 3, 4, 5, 6, 7, 0, 2, 1, 3, 4, 6, 5, 7, 0, 4, 1, 5, 2, 6, 3, 7];
        for (int i = 0; i < edges.Length; i += 2) Line(c[edges[i]], c[edges[i + 1]], color);
    }

    public void WireSphere(Vector3 center, float radius, Color color, int segments = 16)
    {
        Circle(center, Quaternion.identity, radius, color, segments);
        Circle(center, Quaternion.Euler(90f, 0f, 0f), radius, color, segments);
        Circle(center, Quaternion.Euler(0f, 0f, 90f), radius, color, segments);
    }

    /// <summary>A circle in the plane of the rotation's x and z axes.</summary>
    public void Circle(Vector3 center, Quaternion rotation, float radius, Color color, int segments = 16)
    {
        Vector3 previous = center + rotation * new Vector3(radius, 0f, 0f);
        for (int i = 1; i <= segments; i++)
        {
            float a = i * Mathf.PI * 2f / segments;
            Vector3 next = center + rotation * new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            Line(previous, next, color);
            previous = next;
        }
    }

    public void Point(Vector3 position, float size, Color color)
    {
        float h = size * 0.5f;
        Line(position - new Vector3(h, 0f, 0f), position + new Vector3(h, 0f, 0f), color);
        Line(position - new Vector3(0f, h, 0f), position + new Vector3(0f, h, 0f), color);
        Line(position - new Vector3(0f, 0f, h), position + new Vector3(0f, 0f, h), color);
    }

    /// <summary>Collects this frame's overlay lines; the renderer calls it before drawing them.</summary>
    internal void CollectOverlays()
    {
        if (!Enabled) return;
        foreach (Action<DebugDrawQueue> overlay in overlays) overlay(this);
    }

    internal void Clear() => lines.Clear();
}
