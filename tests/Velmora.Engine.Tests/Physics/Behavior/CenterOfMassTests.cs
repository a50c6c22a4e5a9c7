namespace Velmora.Engine.Tests.Physics.Behavior;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Physics;
using Velmora.Engine.Tests.Physics.Support;

/// <summary>Setting the centre of mass.</summary>
public class CenterOfMassTests
{
    [Fact]
    public void SettingTheSameCentreOfMassAgainKeepsTheBodysShapesAndContacts()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        Rigidbody box = scene.Box(new Vector3(0f, 0.5f, 0f));
        CallbackRecorder onBox = box.gameObject.AddComponent<CallbackRecorder>();
        box.centerOfMass = new Vector3(0f, -0.3f, 0f);
        scene.Step(20);
        object shape = box.GetComponent<BoxCollider>()!.shapes![0];

        // What a component easing the centre of mass does every frame while nothing changes: each rebuild would
        // take the shapes out of the world and put new ones in, dropping what the solver knew of the contacts.
        for (int i = 0; i < 20; i++)
        {
            box.centerOfMass = new Vector3(0f, -0.3f, 0f);
            scene.Step();
        }
        object afterRepeats = box.GetComponent<BoxCollider>()!.shapes![0];
        box.centerOfMass = new Vector3(0f, -0.2f, 0f);

        Assert.Equal(1, onBox.Count("CollisionEnter:floor"));
        Assert.Equal(0, onBox.Count("CollisionExit:floor"));
        Assert.Same(shape, afterRepeats);
        // A new value still takes effect.
        Assert.Equal(new Vector3(0f, -0.2f, 0f), box.centerOfMass);
    }
}
