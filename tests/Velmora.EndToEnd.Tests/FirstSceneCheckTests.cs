/*
 * Plays a headless game inside the test process and checks what FirstSceneCheck says of the scene
 * the run starts with. Both tests attach the check before Runtime.Start, ask for five frames, then
 * read QuitRequested and Problem: a refused scene sets both, a loaded one leaves both unset.
 */
namespace Velmora.EndToEnd.Tests;

using Velmora.App;
using Velmora.Engine.Content;
using Velmora.Game.DevTools;

public class FirstSceneCheckTests
{
    /// <summary>A scene file that is refused stops the run before its first frame is played, instead of an empty world.</summary>
    [Theory]
    [InlineData("{\"objects\": [{\"name\": \"Nu\\u0000ll\"}]}", "holds a NUL character")]
    [InlineData("{\"objects\": [{\"name\": \"A\",, }]}", "line 1")]
    [InlineData(null, "does not exist")]
    public void ARefusedSceneStopsTheRunWithTheReason(string? sceneJson, string reason)
    {
        // The broken file goes into a temporary copy of the content, so the real content folder
        // stays as it is.
        string root = ContentFuzz.CopyContent(ContentFolder.Locate().Root, Directory.CreateTempSubdirectory("velmora-content-").FullName);
        // With null no file is written, and the same path then stands for a missing scene.
        if (sceneJson is not null) File.WriteAllText(Path.Combine(root, "scenes", "Broken.scene.json"), sceneJson);
        using var game = HeadlessGame.Start(ContentLibrary.Open(new ContentFolder(root)));

        FirstSceneCheck check = FirstSceneCheck.Watch(game.Runtime, "scenes/Broken.scene.json")!;
        game.Runtime.Start("scenes/Broken.scene.json");
        game.Host.RunFrames(5);

        Assert.True(game.Runtime.QuitRequested);
        Assert.StartsWith("--scene: 'Broken' can't be loaded: scenes/Broken.scene.json", check.Problem);
        Assert.Contains(reason, check.Problem);
    }

    [Fact]
    public void ASceneThatLoadsIsPlayed()
    {
        using var game = HeadlessGame.Start(ContentLibrary.Open(ContentFolder.Locate()));
        FirstSceneCheck check = FirstSceneCheck.Watch(game.Runtime, "STG0002")!;
        game.Runtime.Start("STG0002");
        game.Host.RunFrames(5);

        Assert.False(game.Runtime.QuitRequested);
        Assert.Null(check.Problem);
        Assert.Equal("STG0002", game.Runtime.Scenes.ActiveScene.name);
    }
}
