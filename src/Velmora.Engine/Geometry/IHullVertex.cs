namespace Velmora.Engine.Geometry;

/// <summary>A point the hull builder reads; the hull hands back these same objects.</summary>
public interface IHullVertex
{
    /// <summary>x, y and z.</summary>
    double[] Position { get; }
}
