namespace Vanguard.Game.Combat;

/// Chain: visits its targets in order, hitting each with the same damage, and goes after the last.
public partial class JumpingShell : TargetChain
{
    public float Speed = 20f;

    protected override float FlightSpeed => Speed;
    protected override bool TurnsInFlight => true;
}
