/*
 * Checks that a bone clip player poses a named child bone between rotation keys and wraps its time
 * at the clip's end. The first half sets the time and calls Apply by hand, with no frame run; the
 * second lets the runtime advance the time.
 */
namespace Velmora.Engine.Tests.Animation;

using Velmora.Engine.Animation;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Tests.Support;

public sealed class BoneClipPlayerTests
{
    [Fact]
    public void PlayerTurnsItsBonesBetweenKeysAndLoops()
    {
        using var runtime = new TestRuntime();
        var figure = new GameObject("Figure");
        var bone = new GameObject("Bone").transform;
        bone.SetParent(figure.transform, false);
        var player = figure.AddComponent<BoneClipPlayer>();
        player.clip = new BoneClip
        {
            length = 2f,
            tracks =
            [
                new BoneTrack
                {
                    // Matches the name of the child object, which is how the track finds its bone.
                    bone = "Bone",
                    keys = [new BoneKey { time = 0f, rotation = Vector3.zero }, new BoneKey { time = 1f, rotation = new Vector3(0f, 0f, 40f) }, new BoneKey { time = 2f, rotation = Vector3.zero }],
                },
            ],
        };

        player.time = 0.5f;
        player.Apply();
        Assert.Equal(20f, Quaternion.Angle(Quaternion.identity, bone.localRotation), 2);

        // Three quarters of the way from the key at 1 s to the one at 2 s: 40 - 0.75 * 40 = 10
        // degrees.
        player.time = 1.75f;
        player.Apply();
        Assert.Equal(10f, Quaternion.Angle(Quaternion.identity, bone.localRotation), 2);

        player.time = 0f;
        runtime.Frames(150); // 2.5 s at 60 frames a second: half a second into the second loop
        Assert.Equal(0.5f, player.time, 2);
    }
}
