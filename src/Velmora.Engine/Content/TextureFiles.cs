/*
 * Serves textures by name: the delegate from Provider maps a requested type and name to a PNG in
 * the content folder, decodes it, and returns null when it cannot supply one.
 */
namespace Velmora.Engine.Content;

using Velmora.Engine.Logging;
using Velmora.Engine.Rendering;

/// <summary>Image assets of a content folder: the texture "Planks" is the file textures/Planks.png, read on first request.</summary>
internal static class TextureFiles
{
    public const string FolderName = "textures";

    public static Func<Type, string, object?> Provider(ContentFolder folder) => (type, name) =>
    {
        // Texture2D and its base types pass the type test; a name with a separator or ".." ends
        // here, before a path is built from it.
        if (!type.IsAssignableFrom(typeof(Texture2D)) || name.Contains('/') || name.Contains('\\') || name.Contains("..")) return null;
        string path = $"{FolderName}/{name}.png";
        if (!folder.Exists(path)) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(folder.FullPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The texture file '{path}' couldn't be read: {e.Message}");
            return null;
        }
        Texture2D? texture = PngCodec.Decode(bytes, path);
        if (texture is not null) texture.name = name;
        return texture;
    };
}
