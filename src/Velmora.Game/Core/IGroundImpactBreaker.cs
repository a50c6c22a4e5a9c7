namespace Velmora.Game.Core;

using Velmora.Engine.Physics;

/// <summary>A component that breaks what its object lands on; a ground detector on the same object hands it each ground contact.</summary>
public interface IGroundImpactBreaker
{
    void TryToShatter(Collision collision);
}
