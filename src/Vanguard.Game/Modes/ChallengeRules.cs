/*
 * Turns a campaign level and one challenge rule into a new level description, leaving the given
 * level as it was. The common values and the spawns are copied first, then the rule's kind changes
 * either the copy or a local rules record, which is put into the copy last. A kind without a case
 * yields a plain copy.
 */
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;

namespace Vanguard.Game.Modes;

/// A challenge rule put into a level: a copy of the level's description with the rule's values, the
/// waves copied where the rule changes them. The board and the spawner then play it as they play any.
public static class ChallengeRules
{
    public static LevelInfo Apply(LevelInfo level, ChallengeRuleData rule)
    {
        var rules = level.Rules;
        // A property not set here keeps LevelInfo's default, so one added to LevelInfo must be
        // added here to reach challenges. Each spawn is a new object, because StrongEnemies writes
        // to them.
        var copy = new LevelInfo
        {
            SceneName = level.SceneName,
            StartManaPoints = level.StartManaPoints,
            ManaPointsPerPeriod = level.ManaPointsPerPeriod,
            Races = level.Races,
            LootInfo = new Loot { Gold = level.LootInfo.Gold },
            EnemiesSpawns = level.EnemiesSpawns.Select(static s => new EnemiesSpawn
            {
                Enemy = s.Enemy, Count = s.Count, Second = s.Second, OwnerLevel = s.OwnerLevel, LevelInArmy = s.LevelInArmy,
            }).ToList(),
        };
        switch (rule.Kind)
        {
            case ChallengeKind.OneStar:
                rules = rules with { StartStars = 1 };
                break;
            case ChallengeKind.NoColour:
                rules = rules with { MissingColour = rule.Colour };
                break;
            case ChallengeKind.FastWaves:
                // Scales the level's own value: 80 with a percent of 50 gives 40, and no percent
                // leaves it unchanged.
                rules = rules with { WaveTimePercent = rules.WaveTimePercent * (rule.Percent ?? 100) / 100 };
                break;
            case ChallengeKind.EnemiesHeal:
                rules = rules with { EnemyHealPercent = rule.Percent ?? 0 };
                break;
            case ChallengeKind.StrongEnemies:
                foreach (var s in copy.EnemiesSpawns)
                {
                    // An owner level below 1 counts as 1 before the rise, so 0 raised by 2 gives
                    // 3, up to the cap.
                    s.OwnerLevel = Math.Min(CampaignContent.MAX_OWNER_LEVEL, Math.Max(1, s.OwnerLevel) + rule.OwnerLevels);
                    s.LevelInArmy = Math.Min(CampaignContent.MAX_ARMY_LEVEL, s.LevelInArmy + rule.ArmyLevels);
                }
                break;
            case ChallengeKind.ScarceMana:
                copy.StartManaPoints = level.StartManaPoints * (rule.Percent ?? 100) / 100;
                copy.ManaPointsPerPeriod = level.ManaPointsPerPeriod * (rule.Percent ?? 100) / 100;
                break;
            case ChallengeKind.DearMoves:
                rules = rules with { MoveCostStep = rule.Step };
                break;
        }
        copy.Rules = rules;
        return copy;
    }
}
