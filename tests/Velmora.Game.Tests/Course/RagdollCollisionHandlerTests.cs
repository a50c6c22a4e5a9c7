/*
 * Shoots a ball carrying RagdollCollisionHandler at a torso and checks whether the character above
 * that torso goes limp. The cases vary the torso's tag and whether its parent has an
 * AnimationToRagdoll; only an obstacle tag on a part of a character may switch it.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;
using Velmora.Game.Course;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

public class RagdollCollisionHandlerTests
{
    [Theory]
    [InlineData(RagdollCollisionHandler.ObstacleTag, true, true)]
    [InlineData(AppConst.TAG_UNTAGGED, true, false)]
    [InlineData(RagdollCollisionHandler.ObstacleTag, false, false)]
    public void HittingAnObstacleColliderOfACharacterMakesThatCharacterARagdoll(string torsoTag, bool partOfACharacter, bool ragdoll)
    {
        using var t = new GameTestRuntime();
        AnimationToRagdoll? character = null;
        GameObject waiter = PhysicsScene.Build("Waiter", Vector3.zero, go =>
        {
            if (partOfACharacter) character = go.AddComponent<AnimationToRagdoll>();
        });
        // A body that is kinematic in the rig keeps its collider in both modes, so it can be hit while animated.
        PhysicsScene.Build("Torso", new Vector3(0f, 1f, 0f), go =>
        {
            go.tag = torsoTag;
            PhysicsScene.AddBox(go, new Vector3(0.3f, 0.5f, 0.2f)).isKinematic = true;
        }, waiter.transform);
        var touched = new List<Collider>();
        PhysicsScene.Build("Ball", new Vector3(-1f, 1f, 0f), go =>
        {
            go.AddComponent<Ragdoll.ContactLog>().Seen = touched;
            Rigidbody ball = PhysicsScene.AddSphere(go, 0.1f);
            // Without gravity the ball flies level at the torso's height. It has less than 0.85 m
            // to go at 5 m/s, so it hits in under 0.2 s of the 0.5 s run.
            ball.useGravity = false;
            ball.velocity = new Vector3(5f, 0f, 0f);
            go.AddComponent<RagdollCollisionHandler>();
        });

        t.Host.RunSeconds(0.5);

        // Proves that the hit took place. Without this the cases expecting no change would also
        // pass on a miss.
        Assert.Contains(touched, c => c.name == "Torso");
        if (character != null) Assert.Equal(ragdoll, character.IsRagdoll);
        // For the torso without a character this is the real check: the handler must cope with
        // finding none and log nothing.
        Assert.Empty(t.Messages);
    }
}
