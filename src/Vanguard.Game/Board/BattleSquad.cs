using Vanguard.Game.Army;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;

namespace Vanguard.Game.Board;

/// The squad a battle calls its units from, one per crystal colour, as it stood when the battle
/// began: a replay brings its own, so the army the player has now changes nothing.
public sealed class BattleSquad
{
    public readonly record struct Member(ColorTypes Color, UnitInfo Template, int Level);

    private readonly List<Member> _members = new();

    public IReadOnlyList<Member> Members => _members;

    public void Add(ColorTypes color, UnitInfo template, int level)
    {
        _members.RemoveAll(m => m.Color == color);
        _members.Add(new Member(color, template, level));
    }

    public bool TryGet(ColorTypes color, out Member member)
    {
        foreach (var m in _members)
            if (m.Color == color)
            {
                member = m;
                return true;
            }
        member = default;
        return false;
    }

    /// The army's squad now, with each unit's army level.
    public static BattleSquad FromArmy(ArmyManager? army)
    {
        var squad = new BattleSquad();
        if (army is null) return squad;
        for (var color = ColorTypes.Red; color <= ColorTypes.Violet; color++)
            if (army.TryGetUnitPrefabFromSquadByColor(color, out var record) && record?.UnitInfoPrefab is { } template)
                squad.Add(color, template, record.LevelInArmy);
        return squad;
    }
}
