namespace Velmora.Game.Ragdoll;

using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Game.Core;

/// <summary>Drops the carried item a bird flew into ("Event_OnBirdHitCarriedItem"); an item already dropped stays as it is.</summary>
public sealed class BirdHitItemDropper : Behaviour
{
    protected override void OnEnable() => EventManager.Instance.StartListening<Object>(EventNames.EVENT_ON_BIRD_HIT_CARRIED_ITEM, OnBirdHitItem);

    protected override void OnDisable() => EventManager.Instance.StopListening<Object>(EventNames.EVENT_ON_BIRD_HIT_CARRIED_ITEM, OnBirdHitItem);

    private void OnBirdHitItem(Object hit)
    {
        if (hit is not GameObject go || go.GetComponent<CarriedItem>() is not { CurrentState: CarriedItem.State.OnTray } item) return;
        Log.Info($"{go.name} knocked off the tray by a bird");
        item.CurrentState = CarriedItem.State.Dropped;
    }
}
