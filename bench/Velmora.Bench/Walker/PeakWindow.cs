namespace Velmora.Bench.Walker;

using Velmora.Engine.Mathematics;

/// <summary>The highest of the values taken over a number of physics steps from the one it was opened at, that one included.</summary>
internal sealed class PeakWindow(int steps)
{
    private int _openedAt = -1;

    public bool IsOpen => _openedAt >= 0;
    public float Peak { get; private set; }

    public void Open(int now) => (_openedAt, Peak) = (now, 0f);

    /// <summary>Takes the value of step <paramref name="now"/>; true when that was the window's last step, which closes it.</summary>
    public bool Take(int now, float value)
    {
        Peak = Mathf.Max(Peak, value);
        if (now - _openedAt + 1 < steps) return false;
        _openedAt = -1;
        return true;
    }
}
