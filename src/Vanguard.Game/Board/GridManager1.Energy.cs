using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Routines;
using Vanguard.Game.Lang;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Board;

/// Energy (shown as mana) that pays for moves, its regeneration, and the bonus points that raise a
/// crystal's damage rate.
public partial class GridManager1
{
    public const float MANA_PERIOD_SECONDS = 3f;
    public const int NEXT_BONUS_POINTS_INC = BoardModel.NEXT_BONUS_POINTS_INC;

    /// Enough energy for the next move.
    public bool CanMove() => Model.CanMove();

    /// Pays one move; the next one costs more.
    public void EnergyStep() => Model.PayMove();

    /// Adds energy (a killed enemy's price).
    public void SetEnergy(int energy) => Model.AddEnergy(energy);

    public IEnumerator ManaPointsRegen()
    {
        if (ManaPointsPerPeriod <= 0) yield break;
        while (!LevelEnd)
        {
            yield return Wait.Seconds(MANA_PERIOD_SECONDS);
            Energy += ManaPointsPerPeriod;
            OnEnergyChanged(this);
        }
    }

    /// Adds bonus points; reaching the threshold raises one crystal's rate and the threshold.
    public void CheckAndUpdateBonusText(int points, CellCrystal? bonusCellCrystal)
        => Model.AddBonusPoints(points, bonusCellCrystal?.Piece, World.Random);

    public IEnumerator BonusTextReset()
    {
        yield return Wait.Seconds(1f);
        OnBonusChanged(this);
    }
}
