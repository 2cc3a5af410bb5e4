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
    public const int NEXT_BONUS_POINTS_INC = 2;

    /// Enough energy for the next move.
    public bool CanMove() => Energy >= EnergyCostPerMove;

    /// Pays one move; the next one costs more.
    public void EnergyStep()
    {
        Energy -= EnergyCostPerMove;
        EnergyCostPerMove += NextMoveCostInc;
        RefreshEnergyText();
    }

    /// Adds energy (a killed enemy's price).
    public void SetEnergy(int energy)
    {
        Energy += energy;
        RefreshEnergyText();
    }

    public IEnumerator ManaPointsRegen()
    {
        if (ManaPointsPerPeriod <= 0) yield break;
        while (!LevelEnd)
        {
            yield return Wait.Seconds(MANA_PERIOD_SECONDS);
            Energy += ManaPointsPerPeriod;
            RefreshEnergyText();
        }
    }

    /// Adds bonus points; reaching the threshold raises one crystal's rate and the threshold.
    public void CheckAndUpdateBonusText(int points, CellCrystal? bonusCellCrystal)
    {
        BonusPoints += points;
        var hub = CanvasManager.Instance;
        if (hub.Exists()) hub.UpdateBonusText();
        if (BonusPoints < NextBonusPoints) return;

        BonusPoints -= NextBonusPoints;
        NextBonusPoints += NEXT_BONUS_POINTS_INC;
        StartRoutine(BonusTextReset());

        var all = new List<CellCrystal>();
        for (int i = 0; i < Cells.GetLength(0); i++)
            for (int j = 0; j < Cells.GetLength(1); j++)
                if (Cells[i, j].Exists() && Cells[i, j]!.GetComponent<CellCrystal>() is { } c) all.Add(c);
        if (all.Count == 0) return;

        var raised = all.Where(c => c.Level > 0).ToList();
        var pool = raised.Count > 0 ? raised : all;
        var chosen = pool[World.Random.Range(0, pool.Count)] ?? bonusCellCrystal;
        if (chosen is null) return;

        chosen.Rate += 1;
        World.Log.Info("cellForBonus " + chosen.SceneObject.Name);
        if (hub.Exists()) hub.AddRateBar(chosen);
        if (RateBonusEffectPrefab is not null)
            chosen.RateEffect = World.Instantiate(RateBonusEffectPrefab, chosen.SceneObject);
        Popup(chosen.SceneObject, new TextKey("battle.rateUp", chosen.Rate), null);
        var unit = chosen.ActivetedUnitInfo;
        if (unit.Exists() && unit.IsAlive) unit.ActivateHealthBar(3);
    }

    public IEnumerator BonusTextReset()
    {
        yield return Wait.Seconds(1f);
        var hub = CanvasManager.Instance;
        if (hub.Exists()) hub.UpdateBonusText();
    }

    private static void RefreshEnergyText()
    {
        var hub = CanvasManager.Instance;
        if (hub.Exists()) hub.UpdateEnergyText();
    }
}
