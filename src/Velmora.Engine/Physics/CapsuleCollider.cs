namespace Velmora.Engine.Physics;

using Jitter2.Collision.Shapes;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

/// <summary>
/// A capsule around a centre in the object's local space: a cylinder of the given radius capped by half spheres,
/// <see cref="height"/> long in total along the local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z).
/// </summary>
public sealed class CapsuleCollider : PrimitiveCollider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float radius
    {
        get => _radius;
        set => SetShapeValue(ref _radius, value, nameof(radius));
    }

    /// <summary>Total length, caps included; a height below twice the radius makes a sphere.</summary>
    public float height
    {
        get => _height;
        set => SetShapeValue(ref _height, value, nameof(height));
    }

    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Log.Error($"CapsuleCollider '{name}': ignored direction = {value}; it is 0 (x), 1 (y) or 2 (z).");
                return;
            }
            _direction = value;
            GeometryChanged();
        }
    }

    internal Vector3 LocalAxis => _direction switch { 0 => Vector3.right, 2 => Vector3.forward, _ => Vector3.up };

    /// <summary>Radius and length of the straight part after scaling: the radius grows with the larger of the two crosswise axes.</summary>
    internal (float Radius, float Length) Scaled(Vector3 scale)
    {
        Vector3 s = new(MathF.Abs(scale.x), MathF.Abs(scale.y), MathF.Abs(scale.z));
        float along = s[_direction];
        float across = MathF.Max(s[(_direction + 1) % 3], s[(_direction + 2) % 3]);
        float r = Positive(_radius * across);
        return (r, MathF.Max(0f, MathF.Abs(_height) * along - 2f * r));
    }

    internal override void CreateShapes(in ShapePlacement placement, List<RigidBodyShape> into)
    {
        (float r, float length) = Scaled(placement.Scale);
        RigidBodyShape shape = length > MinimumExtent ? new ColliderCapsuleShape(this, r, length) : new ColliderSphereShape(this, r);
        into.Add(placement.Place(this, shape, center, Quaternion.FromToRotation(Vector3.up, LocalAxis)));
    }

    internal override void DrawOutline(DebugDrawQueue draw, Color color)
    {
        Transform t = transform;
        (float r, float length) = Scaled(t.lossyScale);
        Vector3 c = t.TransformPoint(center), axis = (t.rotation * LocalAxis).normalized;
        Vector3 a = c + axis * (length * 0.5f), b = c - axis * (length * 0.5f);
        draw.WireSphere(a, r, color, 12);
        draw.WireSphere(b, r, color, 12);
        Quaternion toAxis = Quaternion.FromToRotation(Vector3.up, axis);
        for (int i = 0; i < 4; i++)
        {
            Vector3 side = toAxis * (Quaternion.Euler(0f, 90f * i, 0f) * new Vector3(r, 0f, 0f));
            draw.Line(a + side, b + side, color);
        }
    }
}
