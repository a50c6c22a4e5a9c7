/*
 * Checks that a BirdGenerator makes its birds at the set interval, stops at the set number and
 * makes none when the template or the number is missing. Birds are counted by searching the scene,
 * where the template is an LbBird too, so the counts have to allow for it. The first test also
 * watches the birds while time runs, because a bird may sit on a point and leave again between two
 * checks.
 */
namespace Velmora.Game.Tests.Birds;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Game.Birds;
using Velmora.Game.Tests.Support;

public class BirdGeneratorTests
{
    [Fact]
    public void ThreeBirdsTwoSecondsApartEachFlyToADestinationOfItsOwnOrder()
    {
        using var t = new GameTestRuntime();
        LbBird template = BirdRig.Bird<LbBird>("Template", new Vector3(50f, 0f, 0f));
        Transform[] points = [BirdRig.Point("A", new Vector3(-3f, 0f, 6f)), BirdRig.Point("B", new Vector3(3f, 0f, 6f))];
        Vector3 spawnPoint = new(0f, 0.5f, 0f);
        PhysicsScene.Build("Spawner", spawnPoint, go =>
        {
            BirdGenerator spawner = go.AddComponent<BirdGenerator>();
            spawner._birdPrefab = template;
            spawner._destinations = points;
            spawner.numberOfBirds = 3;
            spawner.generatingInterval = 2f;
        });
        // The template stands in the scene as well and would add one to each count.
        LbBird[] Spawned() => Object.FindObjectsOfType<LbBird>().Where(b => b != template).ToArray();

        var counts = new List<int>();
        // Birds stay in this set once seen within 1 mm of a point. With three birds on two points,
        // they need not all be seated at the same moment.
        var seated = new HashSet<LbBird>();
        void Watch()
        {
            foreach (LbBird bird in Spawned())
                if (bird.IsOnGround && points.Any(p => Vector3.Distance(p.position, bird.transform.position) < 1e-3f)) seated.Add(bird);
        }
        foreach (double at in new[] { 0.1, 1.9, 2.1, 3.9, 4.1, 9.0 })
        {
            // The predicate returns false so that the run lasts until the absolute time `at`,
            // while Watch is called along the way.
            t.Host.RunUntil(() => { Watch(); return false; }, at - t.Host.SimulatedSeconds);
            counts.Add(Spawned().Length);
            Assert.All(Spawned(), b => Assert.True(b.flyOnStart));
        }
        // Birds appear at about 0, 2 and 4 seconds, so checks just before and after each step give
        // 1, 1, 2, 2, 3, 3; the one at 9 seconds shows that no fourth follows.
        Assert.Equal([1, 1, 2, 2, 3, 3], counts);
        t.Host.RunUntil(() => { Watch(); return seated.Count == 3; }, 20);
        Assert.Equal(3, seated.Count);
    }

    [Fact]
    public void WithoutATemplateOrWithNoBirdsNothingIsMade()
    {
        using var t = new GameTestRuntime();
        LbBird template = BirdRig.Bird<LbBird>("Template", new Vector3(50f, 0f, 0f));
        // This spawner has a number but no template, the next a template but its default number.
        // The single bird found at the end is the template itself.
        PhysicsScene.Build("NoTemplate", Vector3.zero, go => go.AddComponent<BirdGenerator>().numberOfBirds = 2);
        PhysicsScene.Build("NoBirds", Vector3.zero, go => go.AddComponent<BirdGenerator>()._birdPrefab = template);
        t.Host.RunSeconds(1);
        Assert.Single(Object.FindObjectsOfType<LbBird>());
    }
}
