/*
 * Grows a hull from a starting tetrahedron, adding one outside point at a time. Build takes a
 * queued face, picks the furthest point outside it as the eye, lets FindVisible collect the faces
 * that point can see, and has AddCone replace them with new faces reaching to the eye. Replaced
 * faces stay in the face list marked Dead, so anything reading the list must skip them. Every
 * index must be given to Set before Build, and Corners, FlatCorners and Triangles describe a hull
 * only after Build has returned null.
 */
namespace Velmora.Engine.Geometry;

/// <summary>The working state of one quickhull run over points given by index.</summary>
internal sealed class QuickHullBuilder(int count)
{
    /// <summary>
    /// Edge e runs from V[e] to V[(e + 1) % 3], and Neighbour[e] is the face across it. The plane
    /// is N · p = D with N pointing out of the hull. Outside holds points above this face that are
    /// still to be handled; a point waits in one face's list at a time. Visible means something
    /// only while Stamp equals the current pass.
    /// </summary>
    private sealed class Face
    {
        public readonly int[] V = new int[3];
        public readonly Face?[] Neighbour = new Face?[3];
        public double Nx, Ny, Nz, D;
        public List<int>? Outside;
        public bool Dead, Visible;
        public int Stamp;
    }

    private readonly double[] xs = new double[count], ys = new double[count], zs = new double[count];
    private readonly List<Face> faces = [];
    private double epsilon;
    /// <summary>
    /// Scratch for AddCone, finding a new face by the corner where its horizon edge starts or ends.
    /// </summary>
    private readonly Dictionary<int, Face> byStart = [], byEnd = [];
    private readonly List<(Face made, Face outside, int outsideEdge)> cone = [];
    private readonly List<Face> newFaces = [];

    public void Set(int i, double x, double y, double z)
    {
        xs[i] = x;
        ys[i] = y;
        zs[i] = z;
    }

    /// <summary>Builds the hull; the reason when the points span no volume.</summary>
    public string? Build(double tolerance)
    {
        if (count < 4) return $"a hull needs at least four points, got {count}";
        // Starting at 1 keeps the tolerance absolute for small sets. With a largest coordinate of
        // 500, a tolerance of 1e-10 becomes 5e-8.
        double size = 1.0;
        for (int i = 0; i < count; i++) size = Math.Max(size, Math.Max(Math.Abs(xs[i]), Math.Max(Math.Abs(ys[i]), Math.Abs(zs[i]))));
        epsilon = tolerance * size;
        string? failure = StartTetrahedron(out var pending);
        if (failure is not null) return failure;
        int stamp = 0;
        var visible = new List<Face>();
        var horizon = new List<(Face face, int edge)>();
        var queue = new Queue<Face>();
        while (pending.Count > 0)
        {
            Face face = pending.Dequeue();
            // A face may have been replaced while it waited, or have no points left. Each pass
            // that gets beyond this line uses up or drops its eye point, so the loop ends.
            if (face.Dead || face.Outside is not { Count: > 0 }) continue;
            int eye = Furthest(face);
            stamp++;
            FindVisible(face, eye, stamp, visible, horizon, queue);
            if (!AddCone(eye, visible, horizon, pending))
            {
                // The visible faces do not meet the rest along one loop: only rounding can cause that, within a
                // hair of the surface, so the point is left out rather than tearing the hull.
                face.Outside.Remove(eye);
                // AddCone refuses before changing any link, so this face is still part of the hull
                // and its remaining points get their turn.
                pending.Enqueue(face);
            }
        }
        return null;
    }

    public int[] Corners()
    {
        // Sorted, so the corners come out in the order of their indices.
        var used = new SortedSet<int>();
        foreach (Face f in faces)
            if (!f.Dead) used.UnionWith(f.V);
        return [.. used];
    }

    /// <summary>
    /// Corners that are no corners: a point taken in early can end up inside a face or an edge of the finished hull.
    /// Its faces then lie in one or two planes, while a true corner meets at least three.
    /// </summary>
    public List<int> FlatCorners()
    {
        var around = new Dictionary<int, List<Face>>();
        foreach (Face f in faces)
        {
            if (f.Dead) continue;
            foreach (int v in f.V)
            {
                if (!around.TryGetValue(v, out var list)) around[v] = list = [];
                list.Add(f);
            }
        }
        var flat = new List<int>();
        foreach ((int v, List<Face> incident) in around)
        {
            // Counts distinct planes by comparing each face with the first face kept for each
            // plane. A point in the middle of a cube's side finds one plane, one on its edge two,
            // and a true cube corner three.
            var planes = new List<Face>();
            foreach (Face f in incident)
                if (!planes.Exists(p => InPlane(p, f))) planes.Add(f);
            if (planes.Count < 3) flat.Add(v);
        }
        flat.Sort();
        return flat;
    }

    private bool InPlane(Face plane, Face f) =>
        Math.Abs(Distance(plane, f.V[0])) <= epsilon && Math.Abs(Distance(plane, f.V[1])) <= epsilon && Math.Abs(Distance(plane, f.V[2])) <= epsilon;

    public IEnumerable<(int a, int b, int c)> Triangles()
    {
        foreach (Face f in faces)
            if (!f.Dead) yield return (f.V[0], f.V[1], f.V[2]);
    }

    /// <summary>
    /// Picks the widest pair among the extreme points, then the point furthest from their line,
    /// then the one furthest from that plane. Each check guards the next step: LineDistance divides
    /// by the squared length of ab, which must not be zero.
    /// </summary>
    private string? StartTetrahedron(out Queue<Face> pending)
    {
        pending = new Queue<Face>();
        int a = 0, b = 0;
        double best = -1;
        int[] extremes = Extremes();
        foreach (int i in extremes)
            foreach (int j in extremes)
            {
                double d = DistanceSquared(i, j);
                if (d > best) (best, a, b) = (d, i, j);
            }
        if (Math.Sqrt(best) <= epsilon) return "all points lie on one spot";
        int c = Farthest(i => LineDistance(a, b, i));
        if (LineDistance(a, b, c) <= epsilon) return "all points lie on one line";
        Face plane = MakeFace(a, b, c);
        int d4 = Farthest(i => Math.Abs(Distance(plane, i)));
        if (Math.Abs(Distance(plane, d4)) <= epsilon) return "all points lie in one plane";
        faces.Clear();
        // The base must face away from the fourth point. For a = (0,0,0), b = (1,0,0), c = (0,1,0)
        // and a fourth point at (0,0,1), the normal is +z, so b and c are swapped to turn it to
        // -z. The other three faces run the base edges backwards, which makes them face outwards
        // too.
        if (Distance(plane, d4) > 0) (b, c) = (c, b);
        Face[] tetra = [MakeFace(a, b, c), MakeFace(b, a, d4), MakeFace(c, b, d4), MakeFace(a, c, d4)];
        faces.AddRange(tetra);
        foreach (Face f in tetra)
            foreach (Face g in tetra)
                if (f != g) LinkIfAdjacent(f, g);
        // A point above none of the four faces is already inside, and is not looked at again
        // because the hull only grows.
        for (int i = 0; i < count; i++)
        {
            if (i == a || i == b || i == c || i == d4) continue;
            AssignOutside(i, tetra);
        }
        foreach (Face f in tetra) pending.Enqueue(f);
        return null;
    }

    /// <summary>
    /// Indices of the lowest and highest x, y and z, in that order. One point may fill several
    /// places, and ties keep the lower index.
    /// </summary>
    private int[] Extremes()
    {
        var result = new int[6];
        for (int i = 1; i < count; i++)
        {
            if (xs[i] < xs[result[0]]) result[0] = i;
            if (xs[i] > xs[result[1]]) result[1] = i;
            if (ys[i] < ys[result[2]]) result[2] = i;
            if (ys[i] > ys[result[3]]) result[3] = i;
            if (zs[i] < zs[result[4]]) result[4] = i;
            if (zs[i] > zs[result[5]]) result[5] = i;
        }
        return result;
    }

    private int Farthest(Func<int, double> distance)
    {
        int best = 0;
        double bestDistance = -1;
        for (int i = 0; i < count; i++)
        {
            double d = distance(i);
            if (d > bestDistance) (bestDistance, best) = (d, i);
        }
        return best;
    }

    /// <summary>
    /// Spreads from the start face across shared edges. The start needs no test, since the eye came
    /// from its Outside list.
    /// </summary>
    private void FindVisible(Face start, int eye, int stamp, List<Face> visible, List<(Face, int)> horizon, Queue<Face> queue)
    {
        visible.Clear();
        horizon.Clear();
        start.Stamp = stamp;
        start.Visible = true;
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            Face v = queue.Dequeue();
            visible.Add(v);
            for (int e = 0; e < 3; e++)
            {
                Face g = v.Neighbour[e]!;
                // A new stamp outdates the previous pass's flags without clearing them, and each
                // face is measured once per pass.
                if (g.Stamp != stamp)
                {
                    g.Stamp = stamp;
                    g.Visible = Distance(g, eye) > epsilon;
                    if (g.Visible) queue.Enqueue(g);
                }
                // Stands outside the stamp test because a hidden face may border several visible
                // ones, and each such edge belongs to the horizon. The edge is stored from the
                // visible side, which fixes its direction for AddCone.
                if (!g.Visible) horizon.Add((v, e));
            }
        }
    }

    /// <summary>Replaces the visible faces by a cone of new faces from the horizon to the eye point.</summary>
    private bool AddCone(int eye, List<Face> visible, List<(Face face, int edge)> horizon, Queue<Face> pending)
    {
        byStart.Clear();
        byEnd.Clear();
        cone.Clear();
        foreach ((Face v, int e) in horizon)
        {
            int a = v.V[e], b = v.V[(e + 1) % 3];
            // Each horizon corner must start one edge and end one edge. A repeat means the horizon
            // touches itself there, and the cone could not be linked. Only scratch data has been
            // written when this or the next check fails.
            if (byStart.ContainsKey(a) || byEnd.ContainsKey(b)) return false;
            Face made = MakeFace(a, b, eye);
            byStart[a] = made;
            byEnd[b] = made;
            Face outside = v.Neighbour[e]!;
            // The face beyond the horizon runs the shared edge the other way, hence b before a.
            cone.Add((made, outside, EdgeIndex(outside, b, a)));
        }
        foreach ((Face made, _, _) in cone)
            if (!byStart.ContainsKey(made.V[1]) || !byEnd.ContainsKey(made.V[0])) return false;
        foreach ((Face made, Face outside, int outsideEdge) in cone)
        {
            made.Neighbour[0] = outside;
            outside.Neighbour[outsideEdge] = made;
            // Edge 1 goes from b to the eye and is shared with the cone face starting at b; edge 2
            // returns to a and is shared with the one ending at a. For horizon edges 4-7 and 7-9,
            // face (4, 7, eye) has (7, 9, eye) across edge 1.
            made.Neighbour[1] = byStart[made.V[1]];
            made.Neighbour[2] = byEnd[made.V[0]];
            faces.Add(made);
        }
        newFaces.Clear();
        foreach ((Face made, _, _) in cone) newFaces.Add(made);
        foreach (Face v in visible)
        {
            v.Dead = true;
            if (v.Outside is null) continue;
            // Points of the removed faces are tried against the new faces only; those above none
            // are now within the hull and dropped. The eye is skipped because it has become a
            // corner.
            foreach (int p in v.Outside)
                if (p != eye) AssignOutside(p, newFaces);
            v.Outside = null;
        }
        foreach (Face made in newFaces)
            if (made.Outside is { Count: > 0 }) pending.Enqueue(made);
        return true;
    }

    private void AssignOutside(int point, IReadOnlyList<Face> candidates)
    {
        Face? best = null;
        // Starting at epsilon leaves out points on or barely above a face. Among the rest, the
        // face the point is furthest above gets it.
        double bestDistance = epsilon;
        foreach (Face f in candidates)
        {
            double d = Distance(f, point);
            if (d > bestDistance) (bestDistance, best) = (d, f);
        }
        if (best is not null) (best.Outside ??= []).Add(point);
    }

    /// <summary>
    /// Needs a non-empty list. Several points may tie for furthest, and the one chosen may lie
    /// between true corners, which is what FlatCorners looks for afterwards.
    /// </summary>
    private int Furthest(Face face)
    {
        int best = face.Outside![0];
        double bestDistance = double.NegativeInfinity;
        foreach (int p in face.Outside)
        {
            double d = Distance(face, p);
            if (d > bestDistance) (bestDistance, best) = (d, p);
        }
        return best;
    }

    private static int EdgeIndex(Face face, int from, int to)
    {
        for (int e = 0; e < 3; e++)
            if (face.V[e] == from && face.V[(e + 1) % 3] == to) return e;
        throw new InvalidOperationException("hull faces lost their shared edge");
    }

    /// <summary>
    /// Sets only f's side of the link; the caller tries both orders of each pair.
    /// </summary>
    private static void LinkIfAdjacent(Face f, Face g)
    {
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                if (f.V[i] == g.V[(j + 1) % 3] && f.V[(i + 1) % 3] == g.V[j]) f.Neighbour[i] = g;
    }

    private Face MakeFace(int a, int b, int c)
    {
        var f = new Face();
        f.V[0] = a;
        f.V[1] = b;
        f.V[2] = c;
        double ux = xs[b] - xs[a], uy = ys[b] - ys[a], uz = zs[b] - zs[a];
        double vx = xs[c] - xs[a], vy = ys[c] - ys[a], vz = zs[c] - zs[a];
        double nx = uy * vz - uz * vy, ny = uz * vx - ux * vz, nz = ux * vy - uy * vx;
        double length = Math.Sqrt(nx * nx + ny * ny + nz * nz);
        // Unit length makes Distance a true distance that can be compared with epsilon. A triangle
        // without area keeps a zero normal, so every point measures 0 from it and none counts as
        // outside.
        if (length > 0) (nx, ny, nz) = (nx / length, ny / length, nz / length);
        (f.Nx, f.Ny, f.Nz) = (nx, ny, nz);
        f.D = nx * xs[a] + ny * ys[a] + nz * zs[a];
        return f;
    }

    /// <summary>
    /// Signed: positive on the outer side of the face, negative behind it.
    /// </summary>
    private double Distance(Face f, int i) => f.Nx * xs[i] + f.Ny * ys[i] + f.Nz * zs[i] - f.D;

    private double DistanceSquared(int i, int j)
    {
        double dx = xs[i] - xs[j], dy = ys[i] - ys[j], dz = zs[i] - zs[j];
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>
    /// The cross product's length divided by that of ab, so a and b must differ. From (0,0,0) to
    /// (2,0,0), the point (5,3,0) gives the root of 36 / 4, which is 3.
    /// </summary>
    private double LineDistance(int a, int b, int i)
    {
        double ux = xs[b] - xs[a], uy = ys[b] - ys[a], uz = zs[b] - zs[a];
        double vx = xs[i] - xs[a], vy = ys[i] - ys[a], vz = zs[i] - zs[a];
        double cx = uy * vz - uz * vy, cy = uz * vx - ux * vz, cz = ux * vy - uy * vx;
        return Math.Sqrt((cx * cx + cy * cy + cz * cz) / (ux * ux + uy * uy + uz * uz));
    }
}
