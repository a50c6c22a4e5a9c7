namespace Velmora.Game.Core;

using Velmora.Engine.Runtime;

public static class SceneUtils
{
    private const string SceneFileExtension = ".scene.json";

    /// <summary>Names of the build's scenes in build order; read once per runtime, since the build list does not change while it runs.</summary>
    private static readonly RuntimeCache<string[]> _sceneNames = new(ReadSceneNamesInBuild);

    public static string[] GetGetSceneNamesInBuild() => _sceneNames.Value;

    private static string[] ReadSceneNamesInBuild()
    {
        var names = new string[SceneManager.sceneCountInBuildSettings];
        for (int i = 0; i < names.Length; i++) names[i] = SceneNameFromPath(SceneManager.GetScenePathByBuildIndex(i));
        return names;
    }

    /// <summary>The file name without its folder and extension: "content/scenes/STG0001.scene.json" gives "STG0001".</summary>
    public static string SceneNameFromPath(string path)
    {
        string file = Path.GetFileName(path);
        return file.EndsWith(SceneFileExtension, StringComparison.OrdinalIgnoreCase)
            ? file[..^SceneFileExtension.Length]
            : Path.GetFileNameWithoutExtension(file);
    }
}
