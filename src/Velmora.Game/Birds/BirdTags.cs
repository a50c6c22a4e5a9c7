namespace Velmora.Game.Birds;

/// <summary>The tags the birds test, exactly as the project settings list them.</summary>
public static class BirdTags
{
    /// <summary>Every collider of every bird.</summary>
    public const string Bird = "lb_bird";
    /// <summary>Trigger volumes of places on the ground where birds sit.</summary>
    public const string GroundTarget = "lb_groundTarget";
    /// <summary>Trigger volumes of perches.</summary>
    public const string PerchTarget = "lb_perchTarget";
    public const string CarriedItem = "CarriedItem";
    public const string Tray = "Tray";
}
