namespace Velmora.Bench.Walker;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Game.Ragdoll;

/// <summary>
/// A benchmark's watcher of the walker and his tray: it finds them once the walker plays, then samples every physics
/// step while he is playing.
/// </summary>
public abstract class WalkerTrayProbe : Behaviour
{
    [NonSerialized] private RagdollWalker? _walker;
    [NonSerialized] private Rigidbody? _tray;

    /// <summary>The physics step the samples were taken at, in seconds.</summary>
    public float StepSeconds { get; private set; }

    protected RagdollWalker Walker => _walker!;
    protected Rigidbody Tray => _tray!;

    /// <summary>A probe on an object of its own that outlives the scene's loading.</summary>
    public static T Attach<T>() where T : WalkerTrayProbe
    {
        var go = new GameObject(typeof(T).Name);
        DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }

    protected sealed override void FixedUpdate()
    {
        if ((_tray == null && !Find()) || _walker!.CurrentState != RagdollWalker.State.Playing) return;
        StepSeconds = Time.fixedDeltaTime;
        Sample();
    }

    /// <summary>One physics step of play.</summary>
    protected abstract void Sample();

    /// <summary>Once, when the walker and the tray his items stand on have been found.</summary>
    protected virtual void OnFound(CarriedItem[] items) { }

    /// <summary>The size of the vertical acceleration at the last of three heights one physics step apart (a second difference).</summary>
    protected float VerticalAcceleration(List<float> heights, int last)
    {
        float h = StepSeconds;
        return Mathf.Abs((heights[last] - 2f * heights[last - 1] + heights[last - 2]) / (h * h));
    }

    private bool Find()
    {
        _walker = FindObjectOfType<RagdollWalker>();
        if (_walker == null || _walker.CurrentState != RagdollWalker.State.Playing) return false;
        CarriedItem[] items = _walker.GetComponentsInChildren<CarriedItem>();
        _tray = items.Length > 0 ? items[0].transform.parent?.GetComponent<Rigidbody>() : null;
        if (_tray == null) return false;
        OnFound(items);
        return true;
    }
}
