namespace Velmora.Engine.Runtime;

/// <summary>What a scene is made of: a scene file or code. Populate creates the scene's objects; they wake once it returns.</summary>
public interface ISceneContent
{
    void Populate(Scene scene);
}

/// <summary>A scene built by code, for tests and generated courses.</summary>
public sealed class CodeSceneContent : ISceneContent
{
    private readonly Action<Scene> build;
    public CodeSceneContent(Action<Scene> build) => this.build = build;
    public void Populate(Scene scene) => build(scene);
}

/// <summary>One scene of the build list.</summary>
public sealed record BuildScene(string Name, string Path);

/// <summary>Turns a build-list path into scene content, or explains why it cannot.</summary>
public interface ISceneResolver
{
    ISceneContent? Resolve(string path, out string? error);
}
