/*
 * Reads the command line and picks one of three jobs: the economy table, a table of one mode, or
 * the campaign's balance table. The checks run before any battle, and a bad value prints its
 * reason to the error stream and returns 2, while a finished job returns 0. Level numbers are
 * counted from 1 on the command line and from 0 in the game code, so they are shifted here on the
 * way in and out.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Vanguard.Balance;

// The balance table of the campaign: for each battle level, the battles won out of N seeds (and the
// stars kept) by the novice bot with the starting squad, by the novice that waits 8 s before its first
// move, and by the expert bot with squads of the given levels.
var seeds = new Option<int>("--seeds") { Description = "seeds per cell of the table (1 to N)", HelpName = "N", DefaultValueFactory = _ => 40 };
var levels = new Option<string?>("--levels") { Description = "levels to play, counted from 1 as on the map (default: every battle)", HelpName = "LIST" };
var squads = new Option<string>("--squads") { Description = "squad levels of the expert columns", HelpName = "LIST", DefaultValueFactory = _ => "1,3,5,7" };
var noviceOnly = new Option<bool>("--novice-only") { Description = "leave out the expert columns" };
var verbose = new Option<bool>("--verbose") { Description = "print every battle" };
var modes = new Option<string?>("--modes")
{
    Description = "play the modes instead: challenges (each won by the novice and the expert), endless (the expert's scores), daily (a week of days' battles from today)",
    HelpName = "challenges|endless|daily",
};
var economy = new Option<bool>("--economy") { Description = "print the campaign's gold against the prices of the army and the shop, and play no battle" };
var root = new RootCommand("Crystal Vanguard's balance table: seeded battles of the real game played by the bot.") { seeds, levels, squads, noviceOnly, verbose, modes, economy };
root.SetAction(result =>
{
    // Handled first, so the economy table prints whatever the battle options say.
    if (result.GetValue(economy))
    {
        EconomyTable.Print(Vanguard.Game.Content.ContentFiles.Default(), Console.Out);
        return 0;
    }
    int n = result.GetValue(seeds);
    if (n < 1) { Console.Error.WriteLine("--seeds needs a whole number from 1"); return 2; }
    // TryList accepts 0, so the lower bound has to be checked here.
    if (!TryList(result.GetValue(squads), out var squadLevels) || squadLevels.Any(s => s < 1)) { Console.Error.WriteLine("--squads needs levels from 1, such as 1,3,5,7"); return 2; }
    if (result.GetValue(modes) is { } mode)
    {
        var modesTable = new ModesTable(n, squadLevels, result.GetValue(verbose));
        var watch = Stopwatch.StartNew();
        switch (mode)
        {
            case "challenges":
                var challenges = BattleTrial.Challenges();
                // Challenge levels are indexes from 0, so an asked 4 matches index 3.
                if (result.GetValue(levels) is { } only && TryList(only, out var onlyLevels)) challenges = challenges.Where(c => onlyLevels.Contains(c.Level + 1)).ToList();
                modesTable.PrintChallenges(challenges, Console.Out);
                break;
            case "endless": modesTable.PrintEndless(Console.Out); break;
            // The week starts at today's UTC date, so the same command plays other battles on
            // another day.
            case "daily": modesTable.PrintDaily(DateOnly.FromDateTime(DateTime.UtcNow), 7, Console.Out); break;
            default: Console.Error.WriteLine($"--modes needs challenges, endless or daily, not '{mode}'"); return 2;
        }
        Console.WriteLine($"({modesTable.Battles} battles in {watch.Elapsed.TotalSeconds:0} s)");
        return 0;
    }
    var battles = BattleTrial.BattleLevels();
    IReadOnlyList<int> chosen = battles;
    if (result.GetValue(levels) is { } text)
    {
        if (!TryList(text, out var asked)) { Console.Error.WriteLine($"--levels needs level numbers such as 1,2,4, not '{text}'"); return 2; }
        // Collects every asked number that is no battle, so one message can name them all; a 0
        // becomes index -1 and lands here too.
        var missing = asked.Where(l => !battles.Contains(l - 1)).ToList();
        if (missing.Count > 0) { Console.Error.WriteLine($"--levels: {string.Join(", ", missing)} is not a battle level; battles are {string.Join(",", battles.Select(b => b + 1))}"); return 2; }
        // Keeps the order in which the levels were asked for, and any repeats.
        chosen = asked.Select(l => l - 1).ToList();
    }
    // An empty squad list is how the table is told to leave out the expert columns.
    var table = new BalanceTable(n, result.GetValue(noviceOnly) ? [] : squadLevels, result.GetValue(verbose));
    var clock = Stopwatch.StartNew();
    table.Print(chosen, Console.Out);
    Console.WriteLine($"({table.Battles} battles in {clock.Elapsed.TotalSeconds:0} s)");
    return 0;
});
return root.Parse(args).Invoke();

// Reads whole numbers parted by commas, with spaces around them allowed: "1, 3,5" gives 1, 3 and
// 5. Null or blank text, an empty part as in "1,,3", a sign, or a number too large for an int
// makes the whole list fail.
static bool TryList(string? text, out int[] values)
{
    values = [];
    if (string.IsNullOrWhiteSpace(text)) return false;
    var parts = text.Split(',', StringSplitOptions.TrimEntries);
    var read = new int[parts.Length];
    for (int i = 0; i < parts.Length; i++)
        if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out read[i])) return false;
    // Set only once every part has been read, so a failed call leaves the caller an empty array
    // and not a half-filled one.
    values = read;
    return true;
}
