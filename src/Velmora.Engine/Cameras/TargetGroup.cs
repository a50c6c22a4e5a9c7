namespace Velmora.Engine.Cameras;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>
/// Transforms framed together: their weighted centre, and the sphere about it that holds every member with its radius.
/// Members whose transform is gone or whose weight is not above zero do not count; without any, the centre is this
/// object's position and the radius 0.
/// </summary>
public sealed class TargetGroup : Component
{
    [Serializable]
    public sealed class Member
    {
        public Transform? target;
        public float weight = 1f;

        /// <summary>How far around its position the member reaches, in metres.</summary>
        public float radius;
    }

    private List<Member> members = new();

    /// <summary>The members; setting null empties the group.</summary>
    public List<Member> targets
    {
        get => members;
        set => members = value ?? new List<Member>();
    }

    public bool isEmpty
    {
        get
        {
            foreach (Member m in targets)
                if (Counts(m)) return false;
            return true;
        }
    }

    public Vector3 center
    {
        get
        {
            Vector3 sum = Vector3.zero;
            float weights = 0f;
            foreach (Member m in targets)
            {
                if (!Counts(m)) continue;
                sum += m.target!.position * m.weight;
                weights += m.weight;
            }
            return weights > 0f ? sum / weights : transform.position;
        }
    }

    public float radius
    {
        get
        {
            Vector3 c = center;
            float reach = 0f;
            foreach (Member m in targets)
                if (Counts(m)) reach = MathF.Max(reach, Vector3.Distance(m.target!.position, c) + MathF.Max(0f, m.radius));
            return reach;
        }
    }

    public void AddMember(Transform target, float weight = 1f, float radius = 0f) =>
        targets.Add(new Member { target = target, weight = weight, radius = radius });

    private static bool Counts(Member? m) => m is not null && m.target && m.weight > 0f;
}
