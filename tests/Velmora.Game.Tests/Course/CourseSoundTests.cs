/*
 * Checks two sounds of a course: the splash when a player part falls into water, and the click of
 * a button that changes the scene. The splash test builds Pond, lets Drop release a tagged sphere
 * above it and looks for playing effects after some frames. The click test loads a second scene
 * from the button itself and follows the audio source across the change.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Audio;
using Velmora.Engine.Effects;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Engine.UI;
using Velmora.Game.Course;
using Velmora.Game.Tests.Support;
using Velmora.Game.Visual;

public class CourseSoundTests
{
    /// <summary>
    /// Sound and spray are both kept from starting on their own, so anything found playing was set
    /// off by the splash.
    /// </summary>
    private static GameObject Pond() => PhysicsScene.Build("Pond", Vector3.zero, go =>
    {
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.transform.localScale = new Vector3(2f, 1f, 2f);
        go.AddComponent<AudioSource>().playOnAwake = false;
        var spray = new GameObject("Spray");
        spray.transform.SetParent(go.transform, false);
        spray.AddComponent<ParticleSystem>().playOnAwake = false;
        go.AddComponent<WaterSplash>().splashParticle = spray.GetComponent<ParticleSystem>();
    });

    private static void Drop(string tag, float x) => PhysicsScene.Build("Part " + tag, new Vector3(x, 1.2f, 0f), go =>
    {
        go.tag = tag;
        PhysicsScene.AddSphere(go, 0.1f);
    });

    [Theory]
    [InlineData("Player", true)]
    [InlineData("CarriedItem", false)]
    public void APlayerPartFallingInSplashesWhereItWentIn(string tag, bool splashes)
    {
        using var t = new GameTestRuntime();
        GameObject pond = Pond();
        // One second of silence, long enough to be still playing when the 40 frames are over.
        pond.GetComponent<AudioSource>()!.clip = AudioClip.FromFloats("splash", new float[44100], 44100);
        Drop(tag, x: 0.4f);
        t.Frames(40);

        ParticleSystem[] sprays = Object.FindObjectsOfType<ParticleSystem>().Where(p => p.isPlaying).ToArray();
        Assert.Equal(splashes ? 1 : 0, sprays.Length);
        Assert.Equal(splashes, pond.GetComponent<AudioSource>()!.isPlaying);
        // The spray must appear at the sphere's x of 0.4; the pond's own centre is at 0.
        if (splashes) Assert.Equal(0.4f, sprays[0].transform.position.x, 2);
    }

    [Fact]
    public void TheClickOfAButtonThatChangesTheSceneIsStillHeard()
    {
        using var t = new GameTestRuntime(["First", "Second"]);
        t.Runtime.Start("First");
        t.Frames(1);
        var go = new GameObject("Next");
        // Kept inactive until the clip is assigned, so the component does not wake without it.
        go.SetActive(false);
        Button button = go.AddComponent<Button>();
        AudioClip click = AudioClip.FromFloats("click", new float[4410], 44100);
        go.AddComponent<ButtonClickSound>()._clip = click;
        go.SetActive(true);
        button.onClick.AddListener(() => SceneManager.LoadScene("Second"));

        button.Click();
        t.Frames(3);

        AudioSource? playing = Object.FindObjectOfType<AudioSource>();
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.NotNull(playing);
        Assert.Same(click, playing.clip);
        // The click lasts 0.1 seconds (4410 samples at 44100 per second), so after 0.3 seconds its
        // source must have been removed.
        t.Host.RunSeconds(0.3);
        Assert.Null(Object.FindObjectOfType<AudioSource>());
    }
}
