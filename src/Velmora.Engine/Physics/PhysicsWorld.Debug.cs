/*
 * Draws the debug overlay from the body lists and the contact pairs that GatherContacts keeps,
 * changing nothing in the simulation. The body decides the outline colour, which a trigger
 * collider overrides for itself.
 */
namespace Velmora.Engine.Physics;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Rendering;

public sealed partial class PhysicsWorld
{
    private static readonly Color StaticColor = new(0.6f, 0.6f, 0.6f);
    private static readonly Color AwakeColor = new(0.2f, 0.9f, 0.3f);
    private static readonly Color SleepingColor = new(0.2f, 0.5f, 0.9f);
    private static readonly Color KinematicColor = new(0.95f, 0.8f, 0.1f);
    private static readonly Color TriggerColor = new(0.9f, 0.3f, 0.9f);
    private static readonly Color ContactColor = new(1f, 0.2f, 0.1f);

    /// <summary>The collider overlay: outlines coloured by kind (static, awake, asleep, kinematic, trigger), contact points with their normals.</summary>
    private void DrawOverlay(DebugDrawQueue draw)
    {
        foreach (PhysicsBody body in staticBodies) DrawBody(draw, body, StaticColor);
        // Kinematic is tested before activity, so such a body keeps its colour even when inactive.
        foreach (PhysicsBody body in rigidBodies)
            DrawBody(draw, body, body.IsKinematic ? KinematicColor : body.Jitter.IsActive ? AwakeColor : SleepingColor);
        foreach (ColliderPair pair in contactPairs.Values)
            foreach (RawContact c in pair.Contacts)
            {
                draw.Point(c.Point, 0.04f, ContactColor);
                // Stored normals point into the pair's B side, so each contact gets one line, 0.15
                // long, towards B.
                draw.Line(c.Point, c.Point + c.Normal * 0.15f, ContactColor);
            }
    }

    private static void DrawBody(DebugDrawQueue draw, PhysicsBody body, Color color)
    {
        foreach (Collider c in body.Colliders) c.DrawOutline(draw, c.isTrigger ? TriggerColor : color);
    }
}
