using Vanguard.Game.Army;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;

namespace Vanguard.Game.Lang;

/// Keys of the game's own names: units, ranks, races, ranges and speeds read the same on every screen.
public static class GameTexts
{
    /// A number alone, written the language's way (gold, costs).
    public const string NUMBER = "number";

    public static string UnitName(UnitInfo? unit) => "unit." + UnitTemplates.NameOf(unit);
    public static string UnitAbout(UnitInfo? unit) => "unit." + UnitTemplates.NameOf(unit) + ".about";
    public static string UnitName(string templateName) => "unit." + templateName;
    public static string UnitAbout(string templateName) => "unit." + templateName + ".about";

    public static string Rank(RankTypes rank) => "rank." + rank;
    public static string Race(Races race) => "race." + race;
    public static string Range(UnitInfo.AttackDistanceTypes range) => "range." + (Enum.IsDefined(range) ? range.ToString() : "Unknown");
    public static string Speed(UnitInfo.AttackSpeedTypes speed) => "speed." + speed;
}
