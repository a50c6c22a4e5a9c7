namespace Velmora.Engine.Tests.Cameras;

using Velmora.Engine.Objects;
using Velmora.Engine.Tests.Content;
using Velmora.Engine.Tests.Support;

/// <summary>A runtime that has loaded one scene written in the test, failing with the log when the scene is refused.</summary>
internal sealed class SceneText : IDisposable
{
    private readonly FixtureContent content = new();

    public SceneText(string sceneJson)
    {
        content.Write("scenes/Text.scene.json", sceneJson);
        content.Write("build.json", """{ "scenes": ["scenes/Text.scene.json"] }""");
        Test = content.Runtime(content.Open());
        Test.Runtime.Scenes.RequestLoad("Text");
        Test.Frames(1);
        Assert.True(Test.Runtime.Scenes.ActiveScene.name == "Text", string.Join("\n", Test.LogSink.Messages));
    }

    public TestRuntime Test { get; }

    public static T Find<T>(string objectName) where T : Component => GameObject.Find(objectName)!.GetComponent<T>()!;

    public void Dispose()
    {
        Test.Dispose();
        content.Dispose();
    }
}
