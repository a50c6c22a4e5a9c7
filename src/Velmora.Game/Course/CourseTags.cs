namespace Velmora.Game.Course;

/// <summary>Tags the course elements compare against.</summary>
internal static class CourseTags
{
    /// <summary>Carried by every collider of the character's body.</summary>
    public const string Player = "Player";
}
