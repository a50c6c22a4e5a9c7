namespace Velmora.Game.Util;

using Velmora.Engine.Mathematics;

public static class Poly
{
    /// <summary>
    /// Even–odd test of a point against a polygon. Each edge counts for heights from its lower end up to, but not
    /// including, its upper end, so a ray through a shared vertex is counted once.
    /// </summary>
    public static bool ContainsPoint(Vector2[] polyPoints, Vector2 p)
    {
        bool inside = false;
        int j = polyPoints.Length - 1;
        for (int i = 0; i < polyPoints.Length; j = i++)
        {
            Vector2 a = polyPoints[i], b = polyPoints[j];
            if ((a.y <= p.y && p.y < b.y) || (b.y <= p.y && p.y < a.y))
            {
                float x = a.x + (p.y - a.y) * (b.x - a.x) / (b.y - a.y);
                if (p.x < x) inside = !inside;
            }
        }
        return inside;
    }
}
