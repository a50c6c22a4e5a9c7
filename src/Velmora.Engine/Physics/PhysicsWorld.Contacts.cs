namespace Velmora.Engine.Physics;

using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Engine.Mathematics;

public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, ColliderPair> contactPairs = new();
    private readonly List<ContactSlot> usedContacts = new();
    private int contactStamp;

    /// <summary>A touching shape pair of the step, ordered by its shape ids: the library's own storage order changes from process to process.</summary>
    private readonly record struct ContactSlot(ulong Shape1, ulong Shape2, int Index, uint Used) : IComparable<ContactSlot>
    {
        public int CompareTo(ContactSlot other)
        {
            int first = Shape1.CompareTo(other.Shape1);
            return first != 0 ? first : Shape2.CompareTo(other.Shape2);
        }
    }

    private readonly record struct RawContact(Vector3 Point, Vector3 Normal, float Separation, float Impulse);

    /// <summary>Reads the touching shape pairs the step left and turns them into Enter, Stay and Exit per collider pair.</summary>
    private void GatherContacts()
    {
        contactStamp++;
        float impulseScale = world.SubstepCount;
        Span<ContactData> contacts = world.RawData.Contacts;
        usedContacts.Clear();
        for (int i = 0; i < contacts.Length; i++)
        {
            // The "used in the last solve" bits are set where the "valid" bits are often already clear after a step.
            uint used = (contacts[i].UsageMask | contacts[i].UsageMask >> 4) & ContactData.MaskContactAll;
            if (used != 0) usedContacts.Add(new ContactSlot(contacts[i].Key.Key1, contacts[i].Key.Key2, i, used));
        }
        usedContacts.Sort();

        foreach ((_, _, int index, uint used) in usedContacts)
        {
            ref ContactData cd = ref contacts[index];
            if (!shapesById.TryGetValue(cd.Key.Key1, out IColliderShape? s1) || !shapesById.TryGetValue(cd.Key.Key2, out IColliderShape? s2)) continue;
            Collider c1 = s1.Collider, c2 = s2.Collider;
            if (ReferenceEquals(c1, c2)) continue;
            bool flip = c1.GetInstanceID() > c2.GetInstanceID();
            long key = PairKey(c1, c2);
            ColliderPair pair = FindOrAddPair(contactPairs, key, c1, c2);
            if (pair.Stamp != contactStamp)
            {
                pair.Stamp = contactStamp;
                pair.Contacts.Clear();
            }
            JVector origin1 = cd.Body1.Data.Position, origin2 = cd.Body2.Data.Position;
            if ((used & ContactData.MaskContact0) != 0) AddContact(pair, cd.Contact0, origin1, origin2, flip, impulseScale);
            if ((used & ContactData.MaskContact1) != 0) AddContact(pair, cd.Contact1, origin1, origin2, flip, impulseScale);
            if ((used & ContactData.MaskContact2) != 0) AddContact(pair, cd.Contact2, origin1, origin2, flip, impulseScale);
            if ((used & ContactData.MaskContact3) != 0) AddContact(pair, cd.Contact3, origin1, origin2, flip, impulseScale);
        }

        DiffPairs(contactPairs, contactStamp, collisionEvents);
    }

    private static void AddContact(ColliderPair pair, in ContactData.Contact c, in JVector origin1, in JVector origin2, bool flip, float impulseScale)
    {
        JVector p1 = origin1 + c.RelativePosition1, p2 = origin2 + c.RelativePosition2, n = c.Normal;
        float separation = JVector.Dot(p2 - p1, n);
        Vector3 normal = flip ? -n.ToEngine() : n.ToEngine();
        pair.Contacts.Add(new RawContact(((p1 + p2) * 0.5f).ToEngine(), normal, separation, c.Impulse * impulseScale));
    }

    /// <summary>The Collision that one side of a pair receives: the other collider, and normals pointing into this side.</summary>
    private static Collision CollisionFor(ColliderPair pair, bool forA)
    {
        Collider self = forA ? pair.A : pair.B, other = forA ? pair.B : pair.A;
        var points = new ContactPoint[pair.Contacts.Count];
        Vector3 impulse = Vector3.zero;
        for (int i = 0; i < points.Length; i++)
        {
            RawContact c = pair.Contacts[i];
            Vector3 normal = forA ? -c.Normal : c.Normal;
            points[i] = new ContactPoint(c.Point, normal, self, other, c.Separation, c.Impulse);
            impulse += normal * c.Impulse;
        }
        return new Collision(other, points, VelocityOf(other) - VelocityOf(self), impulse);
    }

    private static Vector3 VelocityOf(Collider c) => c.body is { IsStatic: false } body ? body.VelocityBeforeStep : Vector3.zero;

    /// <summary>Ends every collision and trigger pair of a collider that leaves the world, telling both sides now.</summary>
    private void EndPairsOf(Collider c)
    {
        foreach (ColliderPair pair in RemovePairsOf(contactPairs, c)) DeliverCollision(EventPhase.Exit, pair);
        foreach (ColliderPair pair in RemovePairsOf(triggerPairs, c)) DeliverTrigger(EventPhase.Exit, pair);
    }
}
