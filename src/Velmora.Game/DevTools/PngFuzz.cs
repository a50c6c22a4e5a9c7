namespace Velmora.Game.DevTools;

using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

/// <summary>
/// Fuzzes the PNG reader with damaged copies of the game's own images (the content folder's textures and one the
/// encoder writes): each case must decode to a texture or be refused with an error line that names the image, and
/// never throw. Runs on the calling thread inside the headless runtime current there, whose log it reads.
/// </summary>
public sealed class PngFuzz
{
    private readonly MemoryLogSink log;

    public PngFuzz(ContentFolder content, MemoryLogSink log)
    {
        this.log = log;
        string textures = Path.Combine(content.Root, "textures");
        Sources = [.. Directory.GetFiles(textures, "*.png").Order(StringComparer.Ordinal).Select(File.ReadAllBytes), EncodedGradient()];
    }

    public IReadOnlyList<byte[]> Sources { get; }

    public byte[] Damage(int seed) => new FileMutator(seed).Mutate(Sources[seed % Sources.Count]);

    public (FuzzOutcome Outcome, string Detail) Run(byte[] damaged, string source)
    {
        log.Clear();
        Texture2D? texture;
        try
        {
            texture = PngCodec.Decode(damaged, source);
        }
        catch (Exception e)
        {
            return (FuzzOutcome.Crashed, $"{e.GetType().Name}: {e.Message}");
        }
        if (texture is not null) return (FuzzOutcome.Ran, $"{texture.width}x{texture.height}");
        string? error = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).FirstOrDefault();
        return error is not null && error.Contains(source, StringComparison.Ordinal)
            ? (FuzzOutcome.RefusedCleanly, error)
            : (FuzzOutcome.RefusedUnclearly, error ?? "no error logged");
    }

    private static byte[] EncodedGradient()
    {
        var texture = new Texture2D(64, 48);
        for (int y = 0; y < texture.height; y++)
            for (int x = 0; x < texture.width; x++)
                texture.SetPixel(x, y, new Color(x / 63f, y / 47f, 0.5f, 1f - x / 127f));
        texture.Apply();
        return PngCodec.Encode(texture);
    }
}
