namespace Velmora.Game.Visual;

using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Random = Velmora.Engine.Runtime.Random;

/// <summary>Gives this object's renderer one of the candidate materials, chosen at random when it is created.</summary>
public sealed class MaterialRandomizer : Behaviour
{
    public Material[] materialCandidates = [];

    protected override void Awake()
    {
        if (materialCandidates is not { Length: > 0 } || GetComponent<Renderer>() is not { } renderer) return;
        renderer.sharedMaterial = materialCandidates[Random.Range(0, materialCandidates.Length)];
    }
}
