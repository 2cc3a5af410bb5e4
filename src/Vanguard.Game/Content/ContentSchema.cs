using Vanguard.Game.Lang;

namespace Vanguard.Game.Content;

/// Every file of the content folder, declared once: its name, the type it is read into (whose
/// properties, with their rules, say which keys it may hold, which it must, and what their values may
/// be) and its own checks; then the links between files. Everything the game reads from content/
/// goes through here, at start (the loading screen names the first problem) and in the tests.
///
/// A new file: give its type [JsonRequired] and rule attributes (<see cref="RangeAttribute"/>,
/// <see cref="EntriesAttribute"/>, <see cref="ColourAttribute"/>, ...), add it to a JSON context
/// with unmapped members disallowed, declare it below and add it to <see cref="Files"/>. A family of
/// files ("lang/*.json") is declared once with a '*' in its name.
public static class ContentSchema
{
    public static readonly ContentFile<CrystalsFile> Crystals =
        new(BoardContent.CRYSTALS_FILE, static () => BoardJsonContext.Default.CrystalsFile, static (f, _) => BoardContent.CheckCrystals(f));

    public static readonly ContentFile<BattleSceneFile> BattleScene =
        new(BoardContent.BATTLE_SCENE_FILE, static () => BoardJsonContext.Default.BattleSceneFile, static (f, _) => BoardContent.CheckBattleScene(f));

    public static readonly ContentFile<SceneryFile> BattleScenery =
        new(SceneryContent.BATTLE_FILE, static () => SceneryJsonContext.Default.SceneryFile, SceneryContent.Check);

    public static readonly ContentFile<SceneryFile> MapScenery =
        new(SceneryContent.MAP_FILE, static () => SceneryJsonContext.Default.SceneryFile, SceneryContent.Check);

    public static readonly ContentFile<LevelsFile> Levels =
        new(CampaignContent.LEVELS_FILE, static () => CampaignJsonContext.Default.LevelsFile, static (f, _) => CampaignContent.CheckLevels(f));

    public static readonly ContentFile<MapFile> Map =
        new(CampaignContent.MAP_FILE, static () => CampaignJsonContext.Default.MapFile, static (f, _) => CampaignContent.CheckMap(f));

    public static readonly ContentFile<UnitsFile> Units =
        new(CombatContent.UNITS_FILE, static () => CombatJsonContext.Default.UnitsFile, static (f, _) => CombatContent.CheckUnits(f));

    /// Not part of the game's content: the tests' levels, read by <see cref="CombatContent.ParseTestLevels"/>.
    public static readonly ContentFile<TestLevelsFile> TestLevels =
        new(CombatContent.TEST_LEVELS_FILE, static () => CombatJsonContext.Default.TestLevelsFile);

    public static readonly ContentFile<BattleFieldData> BattleField =
        new(CombatContent.BATTLE_FIELD_FILE, static () => CombatJsonContext.Default.BattleFieldData, static (f, _) => CombatContent.CheckField(f));

    public static readonly ContentFile<ArmyFile> Army =
        new(ArmyContent.FILE, static () => ArmyContentContext.Default.ArmyFile, static (f, _) => ArmyContent.Check(f));

    public static readonly ContentFile<ModesFile> Modes =
        new(ModesContent.FILE, static () => ModesJsonContext.Default.ModesFile, static (f, _) => ModesContent.Check(f));

    /// One table of texts per language; a broken one is reported and the game speaks English.
    public static readonly ContentFile<TextTable> Lang =
        new(TextTable.FOLDER + "/*.json", static (text, path) => TextTable.Parse(path, text, Path.GetFileNameWithoutExtension(path))) { StopsTheGame = false };

    public static IReadOnlyList<IContentFile> Files { get; } =
        [Levels, Map, Units, BattleField, Army, BattleScene, Crystals, BattleScenery, MapScenery, Modes, Lang];

    /// Rules between files, in the order their problems are reported.
    public static IReadOnlyList<ContentLink> Links { get; } =
    [
        new("crystals fit the board's cells", [Crystals, BattleScene],
            static s => BoardContent.CheckSpacing(s.Require(Crystals), s.Require(BattleScene).Board.CellsDistance)),
        new("every level has a map point", [Map, Levels], static s => CampaignContent.CheckPoints(s.Require(Map), s.Require(Levels))),
        new("levels name battle scenes", [Levels, BattleScene], static s => CampaignContent.CheckScenes(s.Require(Levels), s.Require(BattleScene))),
        new("waves name units", [Levels, Units], static s => CampaignContent.CheckEnemies(s.Require(Levels), s.Require(Units))),
        new("the army names units", [Army, Units], static s => ArmyContent.CheckUnits(s.Require(Army), s.Require(Units))),
        new("challenges and modes follow the campaign", [Modes, Levels], static s => ModesContent.CheckLevels(s.Require(Modes), s.Require(Levels))),
        new("modes name battle scenes and leave a board", [Modes, BattleScene, Crystals],
            static s => ModesContent.CheckScenes(s.Require(Modes), s.Require(BattleScene), s.Require(Crystals))),
    ];
}
