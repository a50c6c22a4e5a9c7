namespace Velmora.Game.Course;

using Velmora.Engine.Audio;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Tweening;

/// <summary>
/// Obstacle bodies (door leaves) that slide towards the middle of this node to close a passage and slide back to
/// open it: a sound when closing starts, another when it is done. The leaves move kinematically, so whatever stands
/// in the gap is pushed. Each move is timed by its own callback, which advances the state even when the leaves were
/// stopped on the way.
/// </summary>
public class ClosureTrick : Behaviour
{
    public enum State
    {
        Standby = 0,
        BeingClosed = 1,
        Closed = 2,
        BeingOpened = 3,
    }

    /// <summary>The moving parts, children of this node.</summary>
    public Rigidbody[] obstacles = [];

    /// <summary>Distance each obstacle travels towards the middle, along this node's local X.</summary>
    public float closeDeltaX;

    public float closeDuration;
    public float openDuration;
    public AudioSource? startClosingSE;
    public AudioSource? closedSE;

    /// <summary>Open again as soon as closed.</summary>
    public bool openOnClosed;

    public bool closeOnStart;

    private State _currentState = State.Standby;

    /// <summary>Where each obstacle stood when the last closing began: where opening takes it back to.</summary>
    [NonSerialized] private Vector3[] _obstacleInitialPositions = [];

    public State CurrentState
    {
        get => _currentState;
        set
        {
            if (value == _currentState) return;
            _currentState = value;
            if (value == State.Closed)
            {
                if (closedSE != null) closedSE.Play();
                OnClosed();
                if (openOnClosed) Open();
            }
            else if (value == State.BeingClosed)
            {
                if (startClosingSE != null) startClosingSE.Play();
                OnStartClosing();
            }
        }
    }

    protected override void Start()
    {
        DropMissingObstacles();
        _obstacleInitialPositions = obstacles.Select(o => o.position).ToArray();
        if (closeOnStart) Close();
    }

    /// <summary>Closes the passage if it stands open.</summary>
    public void StartClosing()
    {
        if (_currentState == State.Standby) Close();
    }

    /// <summary>Opens the passage if it is closed.</summary>
    public void StartOpening()
    {
        if (_currentState == State.Closed) Open();
    }

    /// <summary>Leaves the obstacles where they stand; the pending state change still comes when its time is up.</summary>
    public void Stop()
    {
        foreach (Rigidbody obstacle in obstacles) Tweens.Kill(obstacle);
    }

    public void Close()
    {
        if (_currentState != State.Standby || obstacles.Length == 0) return;
        CurrentState = State.BeingClosed;
        for (int i = 0; i < obstacles.Length; i++)
        {
            Rigidbody obstacle = obstacles[i];
            _obstacleInitialPositions[i] = obstacle.position;
            Vector3 local = transform.InverseTransformPoint(obstacle.position);
            local.x += local.x > 0f ? -closeDeltaX : closeDeltaX;
            Tweens.Move(obstacle, transform.TransformPoint(local), closeDuration).SetEase(Ease.InOutCubic);
        }
        After(closeDuration, () => CurrentState = State.Closed);
    }

    public void Open()
    {
        if (_currentState != State.Closed) return;
        CurrentState = State.BeingOpened;
        for (int i = 0; i < obstacles.Length; i++)
            Tweens.Move(obstacles[i], _obstacleInitialPositions[i], openDuration).SetEase(Ease.InOutSine);
        // Reaching Standby is silent: the state is stored without the setter's actions.
        After(openDuration, () =>
        {
            if (_currentState != State.Standby) _currentState = State.Standby;
        });
    }

    protected virtual void OnStartClosing() { }

    protected virtual void OnClosed() { }

    // Timed in physics steps, like the moves, so the state changes in the step in which the obstacles arrive.
    private void After(float seconds, Action action) =>
        Tweens.NewSequence(this).InsertCallback(seconds, action).SetUpdate(TweenUpdate.PhysicsStep);

    private void DropMissingObstacles()
    {
        if (obstacles.All(o => o != null)) return;
        Log.Error($"{GetType().Name} '{name}': an entry of obstacles is missing; the others move without it.");
        obstacles = obstacles.Where(o => o != null).ToArray();
    }
}
