/*
 * Takes a census of the runtime with just a floor in it, adds a moving body with a second collider
 * on a child object, removes them in one of four ways, and expects the census to be the same as
 * before.
 */
namespace Velmora.Engine.Tests.Physics.Robustness;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Engine.Tests.Physics.Support;

/// <summary>Whatever leaves the world leaves every table of it, so that destroyed objects are not kept alive.</summary>
public class RegistrationTests
{
    [Theory]
    [InlineData("collider destroyed")]
    [InlineData("collider disabled")]
    [InlineData("object destroyed")]
    [InlineData("rigid body destroyed")]
    public void WhatLeavesAMovingBodyLeavesTheShapeMap(string removal)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // One step with the floor alone comes before the census, so whatever that step sets up is
        // part of the baseline.
        scene.Step(1);
        RuntimeCensus before = RuntimeCensus.Of(scene.Runtime);

        Rigidbody rb = scene.Box(new Vector3(0f, 3f, 0f));
        var part = new GameObject("part");
        part.transform.SetParent(rb.transform, false);
        part.transform.localPosition = new Vector3(0.6f, 0f, 0f);
        SphereCollider extra = part.AddComponent<SphereCollider>();
        rb.velocity = new Vector3(1f, 0f, 0f);
        scene.Step(3);

        switch (removal)
        {
            case "collider destroyed": Object.Destroy(extra); break;
            case "collider disabled": extra.enabled = false; break;
            case "object destroyed": Object.Destroy(part); break;
        }
        // Frames must run here for the deferred Destroy to take effect before the body itself
        // goes.
        scene.RunSeconds(0.1);
        Object.Destroy(rb.gameObject);
        // In this case the switch did nothing, so the body goes while its child's collider is
        // still attached.
        if (removal == "rigid body destroyed") Object.Destroy(part);
        scene.RunSeconds(0.1);

        Assert.Equal(before, RuntimeCensus.Of(scene.Runtime));
    }
}
