namespace Velmora.Engine.Content;

/// <summary>
/// A component with rules of its own that a scene file can break, beyond what the loader can see in the types
/// (a non-convex mesh collider on a moving body, say). The loader calls <see cref="Validate"/> on the built, still
/// dormant objects of a scene or template asset, after every field is set; a message refuses the scene, reported
/// with the file, the object and the component.
/// </summary>
public interface ISceneValidated
{
    /// <summary>Null when the settings are acceptable, else what is wrong, in a few words.</summary>
    string? Validate();
}
