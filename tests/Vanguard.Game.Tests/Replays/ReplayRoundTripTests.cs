/*
 * Records battles in one ReplayGame and plays them back, mostly in a second one, to check that a
 * replay file alone reproduces the battle. RecordOneBattle fights a battle and leaves its file at
 * Replays.LastSaved; the bytes go through ReplayFile.Read into a new game, whose PlayOut reports
 * whether the result matches. The other tests cover the replay named by an error line, the
 * viewer's controls and the end panel's button. CanvasManager and GridManager1 are reached through
 * static instances, so they are read again once another game is running.
 */
using Vanguard.Engine.Platform;
using Vanguard.Game.Board;
using Vanguard.Game.Replays;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Replays;

public class ReplayRoundTripTests
{
    // Levels 1, 8 and 16 of the campaign, at 1x and 3x; some with a pause in the middle.
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(7, 3, true)]
    [InlineData(15, 1, true)]
    [InlineData(15, 3, false)]
    public void A_recorded_bot_battle_played_again_gives_the_same_events_and_outcome(int level, int speed, bool pauses)
    {
        Replay replay;
        List<BattleEvents.Entry> recorded;
        byte[] file;
        using (var game = new ReplayGame(seed: 40 + level, openLevel: level))
        {
            BattleSpeedChoice.Of(game.World).Set(speed);
            // Pause at 400 and 1300, go on at 520 and 1500: at 3x the battle's frame moves in steps,
            // so each toggle waits for its frame to be reached rather than hit.
            int[] toggles = [400, 520, 1300, 1500];
            // Counts the toggles made so far: at an even count the next one pauses, at an odd
            // count it resumes.
            int done = 0;
            (replay, recorded) = game.RecordOneBattle(board =>
            {
                // If the frame goes from 399 to 402, the toggle for 400 fires at 402. The resume
                // at 520 relies on BattleFrame still counting while the battle is paused.
                if (pauses && done < toggles.Length && board.BattleFrame >= toggles[done])
                {
                    CanvasManager.Instance!.PauseOnOff(false);
                    done++;
                }
            });
            Assert.Equal(level, replay.Level);
            // An unfinished recording would make the comparison below cover only part of a battle.
            Assert.NotEqual(ReplayOutcome.Unfinished, replay.Outcome);
            Assert.True(!pauses || replay.Inputs.Any(i => i.Input.Kind == BoardInputKind.Pause), "the pauses are recorded");
            // Read while the recording game is still open; only these bytes pass to the second
            // game.
            file = File.ReadAllBytes(game.Replays.LastSaved!);
        }

        // The seed differs from the recording's (40, 47 or 55), so a match must come from what the
        // replay carries.
        using var again = new ReplayGame(seed: 9, replay: ReplayFile.Read(file));
        var result = again.PlayOut();
        Assert.True(result.Matches, result.Difference);
        Assert.Equal((replay.Outcome, replay.Stars, replay.Frames), (result.Outcome, result.Stars, result.Frames));
        // The playing world may log more entries than were recorded, so only the first
        // recorded.Count are compared. Too few would still fail, as the lists would differ in
        // length.
        var played = BattleEvents.Of(again.World)!.Entries.Take(recorded.Count).ToList();
        Assert.Equal(recorded, played);
    }

    [Fact]
    public void An_error_line_in_a_battle_names_a_replay_of_the_battle_so_far()
    {
        using var game = new ReplayGame(seed: 12, openLevel: 1);
        game.Host.RunUntil(() => GridManager1.Instance is { BattleFrame: > 600 }, 60 * 60 * 5, "a battle is under way");
        game.World.Log.Error("something failed");
        var line = game.Log.Lines.Last(l => l.Contains("something failed"));
        // The marker with its opening quote is 9 characters long, so the path starts right after
        // that quote and ends before the line's last one.
        var path = line[(line.IndexOf("so far: \"", StringComparison.Ordinal) + 9)..line.LastIndexOf('"')];
        var entry = ReplayLibrary.Read(path);
        // The battle had passed frame 600 when the error was logged, so the replay must hold more
        // than 600 frames and no outcome yet.
        Assert.True(entry.Replay is { Outcome: ReplayOutcome.Unfinished, Frames: > 600 }, line + " " + entry.Problem);
    }

    [Fact]
    public void The_viewer_s_pause_holds_the_battle_s_frames_and_the_replay_still_plays_as_recorded()
    {
        byte[] file;
        using (var game = new ReplayGame(seed: 21, openLevel: 1))
        {
            game.RecordOneBattle();
            file = File.ReadAllBytes(game.Replays.LastSaved!);
        }
        using var again = new ReplayGame(seed: 2, replay: ReplayFile.Read(file));
        again.Host.RunUntil(() => GridManager1.Instance is { BattleFrame: > 300 } && again.Replays.Playing is not null, 60 * 60 * 5, "the replay is under way");
        var viewer = again.World.FindObjectOfType<ReplayViewer>()!;
        int frame = GridManager1.Instance!.BattleFrame;
        viewer.TogglePause();
        // The host runs 200 frames while the battle's own frame must not move.
        again.Host.RunFrames(200);
        Assert.Equal(frame, GridManager1.Instance!.BattleFrame);
        viewer.TogglePause();
        viewer.NextSpeed();
        viewer.SkipAhead();
        // One NextSpeed gives 2 steps per drawn frame. The skip is divided by the battle's speed,
        // so at speed 2 it takes half as many steps; Math.Max keeps a speed of 0 from dividing by
        // zero.
        Assert.Equal((2, ReplayViewer.SKIP_FRAMES / Math.Max(1, GridManager1.Instance.BattleSpeed)), (again.World.StepsPerDrawnFrame, again.World.TakeStepsAhead()));
        var result = again.PlayOut();
        Assert.True(result.Matches, result.Difference);
    }

    [Fact]
    public void Watch_replay_on_the_end_panel_clears_the_panel_and_plays_the_battle_just_fought()
    {
        using var game = new ReplayGame(seed: 21, openLevel: 1);
        game.RecordOneBattle();
        // The player reads the panel from here on, not the bot.
        game.World.Destroy(game.Bot!.SceneObject);
        var hub = CanvasManager.Instance!;
        game.Host.RunUntil(() => hub.BattleEndPanel is { ActiveSelf: true } && hub.WatchReplayButton is { SceneObject.ActiveSelf: true }, 60 * 10, "the end panel offers the replay");

        hub.WatchLastReplay();
        game.Host.RunUntil(() => game.Replays.Playing is not null, 60 * 10, "the replay starts");

        // hub was taken before the replay began, so this is the very panel that showed the first
        // battle's end.
        Assert.False(hub.BattleEndPanel!.ActiveSelf, "the last battle's end panel still covers the replay");
        var result = game.PlayOut();
        Assert.True(result.Matches, result.Difference);
        Assert.True(hub.BattleEndPanel.ActiveSelf, "the replay's end shows no panel");
        // Watching pays nothing, and the panel says so rather than the level's gold.
        Assert.Equal(ReplayOutcome.Victory, result.Outcome);
        Assert.Equal("Gold: 0", hub.BattleGoldText!.Value);
    }
}
