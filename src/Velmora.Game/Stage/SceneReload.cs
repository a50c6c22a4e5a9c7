namespace Velmora.Game.Stage;

using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

/// <summary>Loads again the scene an object belongs to, without going through the stage manager.</summary>
public static class SceneReload
{
    /// <summary>
    /// Requests an asynchronous single-mode load of the object's scene: by its name when it is in the build, else by
    /// the path it was opened from (a course opened by file while it is being built).
    /// </summary>
    public static void Request(GameObject gameObject) => Request(gameObject.scene);

    public static void Request(Scene scene) => SceneManager.LoadSceneAsync(scene.buildIndex >= 0 ? scene.name : scene.path);
}
