namespace Velmora.Game.Ragdoll;

using Velmora.Engine.Audio;
using Velmora.Engine.Effects;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;

/// <summary>
/// An item on the tray. It is lost the first time it touches anything tagged "Ground": it sheds its children, spawns
/// its effect, leaves the tray, becomes ground itself (so an item touching it is lost too), plays its sound and
/// raises "Event_OnCarriedItemDropped".
/// </summary>
public sealed class CarriedItem : Behaviour
{
    public enum State
    {
        OnTray = 0,
        Dropped = 1,
    }

    public ParticleSystem? droppedParticle;
    internal AudioSource? _droppedSE = null;
    private State _currentState = State.OnTray;

    /// <summary>Changing from OnTray to Dropped runs the drop; any other change only stores the value.</summary>
    public State CurrentState
    {
        get => _currentState;
        set
        {
            if (value == _currentState) return;
            State previous = _currentState;
            _currentState = value;
            if (previous == State.OnTray && value == State.Dropped) Drop();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_currentState == State.OnTray && collision.collider.CompareTag(AppConst.TAG_GROUND)) CurrentState = State.Dropped;
    }

    private void Drop()
    {
        foreach (Transform child in transform) Destroy(child.gameObject);
        if (droppedParticle != null) Instantiate(droppedParticle, transform, false);
        transform.SetParent(null, true);
        gameObject.tag = AppConst.TAG_GROUND;
        if (_droppedSE != null) _droppedSE.Play();
        EventManager.Instance.TriggerEvent(EventNames.EVENT_ON_CARRIED_ITEM_DROPPED);
    }
}
