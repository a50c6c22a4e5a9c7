namespace Velmora.Engine.Tests.Physics.Behavior;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Tests.Physics.Support;

/// <summary>Small fast bodies must not pass through thin surfaces; slow ones may use the cheaper discrete test.</summary>
public class ContinuousCollisionTests
{
    // A 10 cm ball at 60 m/s moves 1.2 m per step: a discrete test steps over a 5 cm plate.
    [Theory]
    [InlineData(0.3f, CollisionDetectionMode.Discrete, true)]
    [InlineData(0f, CollisionDetectionMode.Continuous, true)]
    [InlineData(0f, CollisionDetectionMode.Discrete, false)]
    public void AFastSmallBallIsStoppedByAThinPlateWhenItIsContinuous(float autoSize, CollisionDetectionMode mode, bool stopped)
    {
        using var scene = new PhysicsScene(PhysicsScene.With(new PhysicsSettings { AutoContinuousCollisionSize = autoSize }));
        var plate = new GameObject("plate");
        plate.transform.position = new Vector3(0f, 0f, 3f);
        plate.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.05f);
        Rigidbody ball = scene.Ball(Vector3.zero, radius: 0.05f, gravity: false);
        ball.collisionDetectionMode = mode;
        scene.Step();
        ball.velocity = new Vector3(0f, 0f, 60f);
        scene.Step(10);
        Assert.Equal(stopped, ball.position.z < 3f);
    }

    // The plate stops the leading block in the library's first pass of the step; only a later pass, from the
    // block's new velocity, finds the trailing ball running into it. A sweep remembered from before that change
    // (the two closing at 1 m/s, too slowly to meet) would let the ball through the block.
    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.35f)]
    [InlineData(0.4f)]
    public void ABallFollowingABlockIsStoppedByItWhenAPlateHasJustStoppedTheBlock(float gap)
    {
        using var scene = new PhysicsScene(PhysicsScene.With(new PhysicsSettings { AutoContinuousCollisionSize = 0.3f }));
        var plate = new GameObject("plate");
        plate.transform.position = new Vector3(0f, 0f, 3f);
        plate.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.05f);
        Rigidbody block = scene.Box(new Vector3(0f, 0f, gap), new Vector3(0.1f, 0.1f, 0.28f), gravity: false, name: "block");
        Rigidbody ball = scene.Ball(Vector3.zero, radius: 0.05f, gravity: false);
        scene.Step();
        block.velocity = new Vector3(0f, 0f, 60f);
        ball.velocity = new Vector3(0f, 0f, 61f);
        for (int i = 0; i < 10; i++)
        {
            scene.Step();
            Assert.True(ball.position.z < block.position.z, $"step {i}: the ball at z {ball.position.z} went through the block at {block.position.z}");
        }
        Assert.True(block.position.z < 3f);
    }
}
