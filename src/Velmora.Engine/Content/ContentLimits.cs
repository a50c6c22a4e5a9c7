namespace Velmora.Engine.Content;

/// <summary>
/// Bounds far above anything a real course needs, so that a damaged or hostile file is refused instead of
/// exhausting memory or time: a stage has a few dozen bodies, arrays of a few dozen elements and numbers in
/// the tens of thousands at most.
/// </summary>
public static class ContentLimits
{
    /// <summary>Bytes of one content file (the largest stage is about 20 KB).</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Elements of any one array in a content file.</summary>
    public const int MaxArrayLength = 4096;

    /// <summary>Magnitude of any number in a content file (metres, forces, masses alike).</summary>
    public const double MaxMagnitude = 1_000_000;

    /// <summary>Objects with a collider or a rigid body in one scene, templates expanded.</summary>
    public const int MaxBodiesPerScene = 256;

    /// <summary>Objects read in one load of a scene, templates expanded.</summary>
    public const int MaxObjectsPerScene = 20_000;

    /// <summary>Anchors of one path (the winding road has 12).</summary>
    public const int MaxPathAnchors = 128;

    /// <summary>Solver substeps per fixed step.</summary>
    public const int MaxSubsteps = 16;

    /// <summary>Solver (and relaxation or velocity) iterations of the world or of one body.</summary>
    public const int MaxSolverIterations = 64;

    /// <summary>Why a count read from content is out of its range, or null.</summary>
    public static string? CountProblem(int value, int min, int max) =>
        value < min || value > max ? $"{value} is outside {min}…{max}" : null;
}
