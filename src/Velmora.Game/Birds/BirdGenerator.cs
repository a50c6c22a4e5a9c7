namespace Velmora.Game.Birds;

using System.Collections;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

/// <summary>
/// Creates birds from a template at its own position, one every <see cref="generatingInterval"/> seconds, hands
/// each its destinations and sends it off to the first of its own shuffled order.
/// </summary>
public sealed class BirdGenerator : Behaviour
{
    internal LbBird? _birdPrefab = null;
    internal Transform[] _destinations = [];
    public int numberOfBirds;
    public float generatingInterval;

    protected override void Start() => GenerateBirds(numberOfBirds, generatingInterval);

    private void GenerateBirds(int count, float interval)
    {
        if (count > 0 && _birdPrefab != null) StartCoroutine(CreateBirds(count, interval));
    }

    private IEnumerator CreateBirds(int count, float interval)
    {
        int created = 0;
        var pause = new WaitForSeconds(interval);
        while (created < count)
        {
            LbBird bird = Instantiate(_birdPrefab!, transform.position, transform.rotation);
            bird.Destinations = _destinations;
            bird.flyOnStart = true;
            created++;
            yield return pause;
        }
    }
}
