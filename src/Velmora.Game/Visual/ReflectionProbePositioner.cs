namespace Velmora.Game.Visual;

using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

/// <summary>Keeps this object (a reflection probe) at the mirror image of the main camera through the horizontal plane at the target's height.</summary>
public sealed class ReflectionProbePositioner : Behaviour
{
    private Transform? _targetPlane = null;

    [NonSerialized] private Transform? _mainCam;

    internal Transform? TargetPlane { set => _targetPlane = value; }

    protected override void Start() => _mainCam = Camera.main?.transform;

    protected override void Update()
    {
        if (_mainCam == null || _targetPlane == null) return;
        SetPosition(GetDiffDistance());
    }

    /// <summary>Camera height above the plane; negative below it.</summary>
    public float GetDiffDistance() => _mainCam!.position.y - _targetPlane!.position.y;

    public void SetPosition(float diffDist)
    {
        var camera = _mainCam!.position;
        transform.position = new(camera.x, camera.y - 2f * diffDist, camera.z);
    }
}
