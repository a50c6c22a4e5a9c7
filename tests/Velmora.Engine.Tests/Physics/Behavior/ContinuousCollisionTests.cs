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
}
