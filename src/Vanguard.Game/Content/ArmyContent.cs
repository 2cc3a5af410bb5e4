using System.Text.Json.Serialization;
using Vanguard.Game.Army;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;

namespace Vanguard.Game.Content;

/// content/army.json: the progression tables, the roster and the configured squad.
public sealed class ArmyFile
{
    [JsonRequired, Entries(1, 50), Range(1, ArmyContent.MAX_PRICE)] public int[] ExperienceTable { get; set; } = [];
    [JsonRequired, Entries(1, 100), Range(0, ArmyContent.MAX_PRICE)] public int[] GoldTable { get; set; } = [];
    /// One unit per colour, Red first.
    [JsonRequired, Entries(ArmyManager.SQUAD_SIZE, ArmyManager.SQUAD_SIZE), PlainName] public string[] Squad { get; set; } = [];
    [JsonRequired, Entries(1, 1000)] public RosterEntry[] Roster { get; set; } = [];
}

public sealed class RosterEntry
{
    [JsonRequired, PlainName] public string Unit { get; set; } = "";
    [JsonRequired] public RankTypes Rank { get; set; } = RankTypes.Common;
    [JsonRequired, Range(1, 100)] public int Level { get; set; } = 1;
    /// Experience the unit starts with, towards its next level.
    [Range(0, ArmyContent.MAX_PRICE)] public int Experience { get; set; }
    public bool Available { get; set; }
    public bool Ladder { get; set; } = true;
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UseStringEnumConverter = true,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ArmyFile))]
internal sealed partial class ArmyContentContext : JsonSerializerContext;

public static class ArmyContent
{
    public const string FILE = "army.json";
    /// Bound of the experience and gold a level-up may cost.
    public const int MAX_PRICE = 100_000_000;

    public static ArmyFile Read(ContentFiles files) => ContentSchema.Army.Read(files);

    public static ArmyFile Parse(string text) => ContentSchema.Army.Parse(text);

    /// Rules that hold without the unit templates.
    internal static void Check(ArmyFile file)
    {
        var exp = file.ExperienceTable;
        // A level-up is possible from every level below rank + table length, the highest rank included.
        int goldNeeded = (int)RankTypes.Legendary + exp.Length - 1;
        ContentFiles.Check(file.GoldTable.Length >= goldNeeded, FILE, "$.goldTable", $"needs {goldNeeded} entries, one per level a unit can level up from");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < file.Roster.Length; i++)
        {
            var r = file.Roster[i];
            var at = $"$.roster[{i}]";
            ContentFiles.Check(seen.Add(r.Unit), FILE, at + ".unit", $"'{r.Unit}' is listed twice");
            ContentFiles.Check(r.Level >= (int)r.Rank && r.Level <= (int)r.Rank + exp.Length, FILE, at + ".level", $"must be between the rank's level {(int)r.Rank} and {(int)r.Rank + exp.Length}");
        }
        for (int i = 0; i < file.Squad.Length; i++)
            ContentFiles.Check(seen.Contains(file.Squad[i]), FILE, $"$.squad[{i}]", $"'{file.Squad[i]}' is not in the roster");
    }

    /// Rules that tie the army to the unit data: every roster unit is a unit of the combat data, of
    /// the rank its look shows, and each squad slot holds a unit of that slot's colour.
    internal static void CheckUnits(ArmyFile file, UnitsFile units)
    {
        for (int i = 0; i < file.Roster.Length; i++)
        {
            var r = file.Roster[i];
            var unit = units.Units.Find(u => u.Name == r.Unit);
            ContentFiles.Check(unit is not null, FILE, $"$.roster[{i}].unit", $"names no unit '{r.Unit}' of {CombatContent.UNITS_FILE}");
            ContentFiles.Check(unit!.Rank == r.Rank, FILE, $"$.roster[{i}].rank", $"'{r.Unit}' is {r.Rank} here but looks {unit.Rank} in {CombatContent.UNITS_FILE}");
        }
        for (int i = 0; i < file.Squad.Length; i++)
        {
            var unit = units.Units.Find(u => u.Name == file.Squad[i]);
            ContentFiles.Check(unit is not null, FILE, $"$.squad[{i}]", $"names no unit '{file.Squad[i]}' of {CombatContent.UNITS_FILE}");
            ContentFiles.Check((int)unit!.Color == i + 1, FILE, $"$.squad[{i}]", $"'{file.Squad[i]}' is {unit.Color}, but this slot is {(ColorTypes)(i + 1)}");
        }
    }

    /// Configures the army with the file, resolving unit names to their templates. Fails naming the
    /// place when a unit has no template, the squad does not field one unit per colour from owned
    /// units, or a unit can never be obtained.
    public static void Apply(ArmyFile file, ArmyManager army)
    {
        army.NextLevelNeedExperienceList = (int[])file.ExperienceTable.Clone();
        army.NextLevelNeedMoneyList = (int[])file.GoldTable.Clone();
        var roster = new List<UnitInArmyInfo>(file.Roster.Length);
        for (int i = 0; i < file.Roster.Length; i++)
        {
            var r = file.Roster[i];
            var template = UnitTemplates.Load(army.World, r.Unit);
            ContentFiles.Check(template is not null, FILE, $"$.roster[{i}].unit", $"no unit template '{string.Format(UnitTemplates.PATH_FORMAT, r.Unit)}'");
            roster.Add(new UnitInArmyInfo
            {
                UnitInfoPrefab = template,
                RankType = r.Rank,
                LevelInArmy = r.Level,
                Experience = r.Experience,
                IsAvailable = r.Available,
                IsAvailableToGetByPlaying = r.Ladder,
            });
        }

        var squad = new List<UnitInfo?>(ArmyManager.SQUAD_SIZE);
        for (int i = 0; i < file.Squad.Length; i++)
        {
            var record = roster.First(x => UnitTemplates.NameOf(x.UnitInfoPrefab) == file.Squad[i]);
            var unit = record.UnitInfoPrefab!;
            ContentFiles.Check((int)unit.ColorType == i + 1, FILE, $"$.squad[{i}]", $"'{file.Squad[i]}' is {unit.ColorType}, but this slot is {(ColorTypes)(i + 1)}");
            ContentFiles.Check(record.IsAvailable, FILE, $"$.squad[{i}]", $"'{file.Squad[i]}' does not start available");
            squad.Add(unit);
        }

        for (int i = 0; i < roster.Count; i++)
            ContentFiles.Check(CanBeObtained(roster[i], roster, 0), FILE, $"$.roster[{i}]",
                $"'{file.Roster[i].Unit}' can never be obtained: it starts locked and no unit of the rank below of its race and colour can open it");

        army.AllUnits = roster;
        army.Squad1 = squad;
    }

    // Owned from the start, or opened by levelling the unit of the rank below, which must itself be obtainable.
    private static bool CanBeObtained(UnitInArmyInfo record, List<UnitInArmyInfo> roster, int depth)
    {
        if (record.IsAvailable) return true;
        if (!record.IsAvailableToGetByPlaying || depth > 4) return false;
        var unit = record.UnitInfoPrefab!;
        foreach (var x in roster)
        {
            var other = x.UnitInfoPrefab!;
            if (other.Race == unit.Race && other.ColorType == unit.ColorType && x.IsAvailableToGetByPlaying
                && (int)x.RankType == (int)record.RankType - 2 && CanBeObtained(x, roster, depth + 1))
                return true;
        }
        return false;
    }
}
