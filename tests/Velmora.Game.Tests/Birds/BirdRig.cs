/*
 * Builds birds and target points for the bird tests without loading templates. Bird passes
 * PhysicsScene.Build a callback that adds the body, colliders, audio source and animator, and then
 * the bird component itself; Controller fills in the animator's parameters and states. Point makes
 * the empty transforms that birds fly to, and Velocity reads the speed of a bird's body. A test
 * needs a running GameTestRuntime before it calls these.
 */
namespace Velmora.Game.Tests.Birds;

using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Birds;
using Velmora.Game.Tests.Support;

/// <summary>
/// Birds built in code as the templates build them: a kinematic body without gravity, a trigger box tagged
/// "lb_bird" as the body volume, a solid sphere switched off, an audio source and a small controller with the
/// states and parameters a bird needs (Idle, fly, die; no clips that move the root).
/// </summary>
public static class BirdRig
{
    public const float Mass = 0.5f;

    /// <summary>
    /// Scale enlarges the colliders and birdScale but not the transform: at 2 the box is
    /// 0.4×0.4×0.6 and the sphere radius 0.2. With null destinations the bird's own list is left as
    /// it is.
    /// </summary>
    public static T Bird<T>(string name, Vector3 position, Transform[]? destinations = null, float scale = 1f, Quaternion? rotation = null)
        where T : LbBird
    {
        T? bird = null;
        PhysicsScene.Build(name, position, go =>
        {
            go.tag = BirdTags.Bird;
            Rigidbody body = go.AddComponent<Rigidbody>();
            body.mass = Mass;
            body.isKinematic = true;
            body.useGravity = false;
            body.constraints = RigidbodyConstraints.FreezeRotation;
            // The trigger notices contacts without blocking movement; the sphere below is the
            // solid shape, and it starts disabled because a sitting bird does not need it.
            BoxCollider box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(0.2f, 0.2f, 0.3f) * scale;
            SphereCollider sphere = go.AddComponent<SphereCollider>();
            sphere.radius = 0.1f * scale;
            sphere.enabled = false;
            go.AddComponent<AudioSource>().playOnAwake = false;
            Controller(go.AddComponent<Animator>());
            // The bird component comes last, so the components it works with are already on the
            // object.
            bird = go.AddComponent<T>();
            bird.birdScale = scale;
            if (destinations is not null) bird.Destinations = destinations;
        }, rotation: rotation);
        // The callback has assigned the bird by the time Build returns, which is what the
        // null-forgiving operator relies on.
        return bird!;
    }

    public static Transform Point(string name, Vector3 position) => PhysicsScene.Build(name, position, _ => { }).transform;

    public static Vector3 Velocity(this LbBird bird) => bird.GetComponent<Rigidbody>()!.velocity;

    /// <summary>
    /// Gives the animator three states that share one still clip. The flying flag leads from Idle
    /// to fly, and the die trigger leads to die from whichever state is current. Durations are 0,
    /// so a state change does not pass through a blend that tests would have to wait out.
    /// </summary>
    private static void Controller(Animator a)
    {
        AnimatorCondition When(string p, AnimatorConditionMode mode) => new() { parameter = p, mode = mode };
        // The transitions below read flying, landing and die; setting one of the other parameters
        // leaves the state unchanged.
        a.parameters =
        [
            new() { name = "hop", type = AnimatorParameterType.Int },
            new() { name = "flying", type = AnimatorParameterType.Bool },
            new() { name = "landing", type = AnimatorParameterType.Bool },
            new() { name = "sing", type = AnimatorParameterType.Trigger },
            new() { name = "preen", type = AnimatorParameterType.Trigger },
            new() { name = "ruffle", type = AnimatorParameterType.Trigger },
            new() { name = "peck", type = AnimatorParameterType.Trigger },
            new() { name = "die", type = AnimatorParameterType.Trigger },
            new() { name = "flyingDirectionX", type = AnimatorParameterType.Float },
            new() { name = "IdleAgitated", type = AnimatorParameterType.Float },
        ];
        a.clips = [new() { name = "still", length = 1f, loop = true }];
        a.layers =
        [
            new()
            {
                name = "Base Layer", defaultState = "Idle",
                anyState = [new() { to = "die", conditions = [When("die", AnimatorConditionMode.If)], duration = 0f }],
                states =
                [
                    new()
                    {
                        name = "Idle", motions = [new() { clip = "still" }],
                        transitions = [new() { to = "fly", conditions = [When("flying", AnimatorConditionMode.If)], duration = 0f }],
                    },
                    new()
                    {
                        name = "fly", motions = [new() { clip = "still" }],
                        transitions = [new() { to = "Idle", conditions = [When("flying", AnimatorConditionMode.IfNot), When("landing", AnimatorConditionMode.IfNot)], duration = 0f }],
                    },
                    new() { name = "die", motions = [new() { clip = "still" }] },
                ],
            },
        ];
    }
}
