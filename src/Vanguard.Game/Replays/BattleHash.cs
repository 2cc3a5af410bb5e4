using Vanguard.Engine.Platform;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;

namespace Vanguard.Game.Replays;

/// A hash of where a battle stands: the board (kinds, levels, rates), its energy, bonus and stars,
/// and every unit of both sides (alive, health, position). Two runs that hash alike at a frame are,
/// for every rule, at the same point.
public static class BattleHash
{
    private const uint FNV_OFFSET = 2166136261;
    private const uint FNV_PRIME = 16777619;

    public static uint Of(GridManager1 board)
    {
        uint h = FNV_OFFSET;
        var model = board.Model;
        for (int i = 0; i < model.Lines; i++)
            for (int j = 0; j < model.Columns; j++)
            {
                var p = model[i, j];
                h = Mix(h, p?.Kind ?? BoardModel.EMPTY);
                h = Mix(h, p?.Level ?? 0);
                h = Mix(h, p?.Rate ?? 0);
            }
        h = Mix(h, model.Energy);
        h = Mix(h, model.EnergyCostPerMove);
        h = Mix(h, model.BonusPoints);
        h = Mix(h, model.NextBonusPoints);
        h = Mix(h, board.StarsCount);
        h = Mix(h, board.LevelEnd ? 1 : 0);
        foreach (var unit in board.Units) h = Mix(h, unit);
        if (SpawnEnemies.Instance is { } spawner)
            foreach (var enemy in spawner.Enemies) h = Mix(h, enemy);
        return h;
    }

    private static uint Mix(uint h, UnitInfo? unit)
    {
        if (unit is null || unit.SceneObject is null) return Mix(h, -1);
        h = Mix(h, unit.HP);
        h = Mix(h, unit.Level);
        h = Mix(h, unit.SceneObject.ActiveSelf ? 1 : 0);
        var p = unit.SceneObject.Position;
        h = Mix(h, BitConverter.SingleToInt32Bits(p.X));
        return Mix(h, BitConverter.SingleToInt32Bits(p.Z));
    }

    private static uint Mix(uint h, int value)
    {
        unchecked
        {
            for (int i = 0; i < 4; i++)
            {
                h ^= (byte)(value >> (8 * i));
                h *= FNV_PRIME;
            }
        }
        return h;
    }
}
