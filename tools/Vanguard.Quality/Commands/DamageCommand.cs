using System.CommandLine;

namespace Vanguard.Quality.Commands;

public static class DamageCommand
{
    public static Command Create()
    {
        var cases = QualityCommand.Count("--cases", 100_000, "damaged saves to start the game on");
        var seed = QualityCommand.Seed();
        return QualityCommand.Create("damage", "damages one stored key or the cloud record per case and starts the game on it",
            r => Suite.Damage(r.GetValue(cases), r.GetValue(seed)), cases, seed);
    }
}
