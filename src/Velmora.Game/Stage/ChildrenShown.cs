namespace Velmora.Game.Stage;

using Velmora.Engine.Objects;

/// <summary>Screen parts that show and hide their children while their own object stays live to watch the stage.</summary>
internal static class ChildrenShown
{
    public static void Set(Transform parent, bool show)
    {
        foreach (Transform child in parent)
            if (child.gameObject.activeSelf != show) child.gameObject.SetActive(show);
    }
}
