/*
 * Names a replay's battle from its Mode and Level alone, in four wordings that switch on the mode
 * in the same way. Level means different things: a zero-based index shown plus one for campaign
 * and challenge, a day number for a daily battle, and nothing shown for an endless one. A mode
 * without an arm of its own is named as a plain level, so a new mode needs an arm in each switch.
 */
using System.Globalization;
using Vanguard.Game.Lang;
using Vanguard.Game.Modes;

namespace Vanguard.Game.Replays;

/// What a replay's battle is called: in its file's name, the log and the screens.
public static class ReplayNames
{
    /// <summary>
    /// ReplayLibrary.Save puts this after the date in the file name, so it holds no spaces or
    /// separators: level index 3 gives "level4".
    /// </summary>
    public static string FileWord(Replay replay) => (BattleMode)replay.Mode switch
    {
        BattleMode.Challenge => $"challenge{replay.Level + 1}",
        BattleMode.Endless => "endless",
        BattleMode.Daily => "daily" + Day(replay).ToString("yyyyMMdd", CultureInfo.InvariantCulture),
        _ => $"level{replay.Level + 1}",
    };

    /// <summary>
    /// Fixed English wording, unlike Title and ViewerTitle, which return keys with arguments.
    /// </summary>
    public static string Battle(Replay replay) => (BattleMode)replay.Mode switch
    {
        BattleMode.Challenge => $"the challenge of level {replay.Level + 1}",
        BattleMode.Endless => "an endless stand",
        BattleMode.Daily => $"the battle of {Day(replay).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}",
        _ => $"level {replay.Level + 1}",
    };

    /// The battle for the player: "Level 4", "Challenge 4", "Endless", "Daily 2027-01-03".
    public static TextKey Title(Replay replay) => (BattleMode)replay.Mode switch
    {
        BattleMode.Challenge => new TextKey("replays.challenge", new TextArgs(replay.Level + 1)),
        BattleMode.Endless => new TextKey("replays.endless", default),
        BattleMode.Daily => new TextKey("replays.daily", new TextArgs(Day(replay).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))),
        _ => new TextKey("replays.level", new TextArgs(replay.Level + 1)),
    };

    /// The viewer's title: "Replay · level 4", "Replay · challenge 4", ...
    public static TextKey ViewerTitle(Replay replay) => (BattleMode)replay.Mode switch
    {
        BattleMode.Challenge => new TextKey("replay.titleChallenge", new TextArgs(replay.Level + 1)),
        BattleMode.Endless => new TextKey("replay.titleEndless", default),
        BattleMode.Daily => new TextKey("replay.titleDaily", new TextArgs(Day(replay).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))),
        _ => new TextKey("replay.title", new TextArgs(replay.Level + 1)),
    };

    /// <summary>
    /// FromDayNumber throws outside its range, so the clamp lets a replay with any Level still be
    /// named; day number 0 is 0001-01-01.
    /// </summary>
    private static DateOnly Day(Replay replay) => DateOnly.FromDayNumber(Math.Clamp(replay.Level, 0, DateOnly.MaxValue.DayNumber));
}
