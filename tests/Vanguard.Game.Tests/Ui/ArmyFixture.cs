/*
 * Builds an army inside a running UiGame: Roster creates the ArmyManager, registers it with the
 * world's services and adds a record with its own template for each entry. It neither calls Load
 * nor fills a squad, so a test that needs either does so on the returned manager.
 */
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;
using Vanguard.Game.Looks;

namespace Vanguard.Game.Tests.Ui;

internal static class ArmyFixture
{
    private static readonly ColorTypes[] Colours = Enum.GetValues<ColorTypes>();

    /// An army whose roster holds one unit per entry, colours cycling from red.
    public static ArmyManager Roster(UiGame game, params (RankTypes Rank, bool Available)[] units)
    {
        var army = game.World.CreateObject("Army").AddComponent<ArmyManager>();
        game.World.Services.Set(army);
        for (int i = 0; i < units.Length; i++)
        {
            var template = new Vanguard.Engine.Core.SceneObject("Unit" + i).AddComponent<UnitInfo>();
            template.UnitName = $"Unit {i}";
            // The remainder wraps round, so the entry after the last colour is red again.
            template.ColorType = Colours[i % Colours.Length];
            template.Race = Races.Human;
            template.Icon = new Picture("unit" + i, IconLooks.Portrait(Races.Human));
            // The starting level is the rank's numeric value, so a higher rank also enters at a
            // higher level.
            army.AllUnits.Add(new UnitInArmyInfo
            {
                UnitInfoPrefab = template,
                RankType = units[i].Rank,
                LevelInArmy = (int)units[i].Rank,
                IsAvailable = units[i].Available,
            });
        }
        return army;
    }
}
