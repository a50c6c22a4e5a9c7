/*
 * Puts a texture and a scene that names it into a fixture content folder, then loads the scene
 * through a running test engine. One test follows a good PNG from disk to the pixels on the
 * material; the other checks that an undecodable PNG gives logged errors and no scene objects.
 */
namespace Velmora.Engine.Tests.Content;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Support;

public sealed class TextureFilesTests
{
    /// <summary>
    /// NAME is swapped for a bare texture name, with neither folder nor extension: "Checker" must
    /// lead to textures/Checker.png.
    /// </summary>
    private const string Scene = """{"objects": [{"name": "Floor", "components": {"MeshRenderer": {"sharedMaterial": {"mainTexture": "NAME"}}}}]}""";

    [Fact]
    public void A_material_names_a_png_of_the_textures_folder_and_shows_its_pixels()
    {
        using var content = new FixtureContent();
        // Black where u and v fall in the same half, so a picture mirrored along one axis would
        // fail the pixel comparison.
        Texture2D checker = Texture2D.Generate("c", 2, 2, (u, v) => u < 0.5f == v < 0.5f ? Color.black : Color.white);
        Directory.CreateDirectory(Path.Combine(content.Root, "textures"));
        File.WriteAllBytes(Path.Combine(content.Root, "textures", "Checker.png"), checker.EncodeToPNG());
        content.Write("scenes/Textured.scene.json", Scene.Replace("NAME", "Checker"));
        using TestRuntime t = content.Runtime(content.Open());

        t.Runtime.Scenes.RequestLoad("scenes/Textured.scene.json");
        // RequestLoad only asks for the scene; its result is read after a frame has run.
        t.Frames(1);

        Texture2D shown = Assert.IsType<Texture2D>(Object.FindObjectOfType<MeshRenderer>()!.sharedMaterial!.mainTexture);
        Assert.Equal("Checker", shown.name);
        Assert.Equal(checker.GetPixels(), shown.GetPixels());
    }

    [Fact]
    public void A_damaged_texture_file_is_named_in_the_log_and_its_scene_refused()
    {
        using var content = new FixtureContent();
        Directory.CreateDirectory(Path.Combine(content.Root, "textures"));
        // Seven bytes are too few for a PNG, so the file is found but cannot be decoded.
        File.WriteAllBytes(Path.Combine(content.Root, "textures", "Broken.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        content.Write("scenes/Textured.scene.json", Scene.Replace("NAME", "Broken"));
        using TestRuntime t = content.Runtime(content.Open());

        t.Runtime.Scenes.RequestLoad("scenes/Textured.scene.json");
        t.Frames(1);

        Assert.Contains(t.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("textures/Broken.png"));
        // One message must hold both the texture's name and the scene's file, so the log shows
        // which scene was refused.
        Assert.Contains(t.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Broken") && e.Message.Contains("Textured.scene.json"));
        Assert.Null(Object.FindObjectOfType<MeshRenderer>());
    }
}
