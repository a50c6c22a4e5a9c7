namespace Velmora.Engine.Geometry.Slicing;

/// <summary>Hands out the ids that tie together the cuts of one slicing event; each runtime counts from 1.</summary>
internal sealed class SliceIds
{
    private int last;

    public int Next() => ++last;
}
