/*
 * Turns physics callbacks into text that tests can compare, in the order they arrive. A test adds
 * it to the object under study, steps the scene and then reads Calls; ReplayScene joins the same
 * list into its output, so a change of wording or order shows there too.
 */
namespace Velmora.Engine.Tests.Physics.Support;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;

/// <summary>Records the physics callbacks it receives, as "Event:other" lines, and keeps the last collision of each kind.</summary>
public sealed class CallbackRecorder : Behaviour
{
    public List<string> Calls { get; } = new();
    public Collision? LastEnter { get; private set; }
    public Collision? LastStay { get; private set; }
    /// <summary>
    /// Stays 0 until a joint breaks, and then holds the force of the latest break.
    /// </summary>
    public float BreakForce { get; private set; }

    /// <summary>
    /// Matches the whole entry, so the other object's name must be included, as in
    /// "CollisionEnter:floor".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    protected override void OnCollisionEnter(Collision collision)
    {
        LastEnter = collision;
        Calls.Add("CollisionEnter:" + collision.gameObject.name);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        LastStay = collision;
        Calls.Add("CollisionStay:" + collision.gameObject.name);
    }

    protected override void OnCollisionExit(Collision collision) => Calls.Add("CollisionExit:" + collision.gameObject.name);
    protected override void OnTriggerEnter(Collider other) => Calls.Add("TriggerEnter:" + other.gameObject.name);
    protected override void OnTriggerStay(Collider other) => Calls.Add("TriggerStay:" + other.gameObject.name);
    protected override void OnTriggerExit(Collider other) => Calls.Add("TriggerExit:" + other.gameObject.name);

    protected override void OnJointBreak(float breakForce)
    {
        BreakForce = breakForce;
        Calls.Add("JointBreak");
    }
}
