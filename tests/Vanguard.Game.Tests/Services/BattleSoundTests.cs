/*
 * Plays battles, a scene change and a coin burst against a RecordingAudioBackend, then reads its
 * log of starts, stops and volume changes. Each test creates the log first and hands it to the
 * scenario, host or game, drives the frames, and then compares entries by clip, frame, volume or
 * pitch. Where the right count depends on how the run went, it is worked out from game state, such
 * as units fallen or frames in which coins landed.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Army;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Engine.Audio;
using Vanguard.Game.Combat;
using Vanguard.Game.Services;
using Vanguard.Game.Tests.Combat;
using Vanguard.Game.Ui;
using static Vanguard.Engine.Audio.RecordingAudioBackend;

namespace Vanguard.Game.Tests.Services;

/// What a battle plays, as the device is told it: the start, each side's strikes, hits, falls and steps.
public class BattleSoundTests
{
    [Fact]
    public void A_battle_sounds_its_start_every_kind_of_strike_the_hits_the_falls_and_steps_while_units_move()
    {
        var log = new RecordingAudioBackend();
        using var battle = new BattleScenario("every kind", seed: 11, log);
        battle.SwapFirstMove("call a unit");
        battle.SwapFirstMove("call another");
        battle.SwapFirstMove("call or raise a third");
        battle.RunUntilEnd(maxSeconds: 120);

        var start = Assert.Single(log.Entries, e => e.Kind == Kind.Start && e.Clip == SoundBank.BATTLE_START);
        Assert.Equal(1, start.Frame);

        // Both lists are read after the battle and must still hold the dead, since the count of
        // the fallen below is taken from them too.
        var fighters = battle.Board.Units.Concat(battle.Field.Spawner.Enemies).Select(u => u.Name).Distinct().ToList();
        var content = Vanguard.Game.Content.CombatContent.Load(Vanguard.Game.Content.ContentFiles.Default());
        var kinds = fighters.Select(n => CombatTemplates.AttackSoundOf(content.Units.Units.Single(u => u.Name == n).Attack)).ToHashSet();
        // Explosion and heal share the prefix but are left out of the comparison. Equality then
        // fails both for a strike that stayed silent and for one no fighter has.
        var heard = log.Started.Where(c => c.StartsWith("attack_") && c != SoundBank.ATTACK_EXPLOSION && c != SoundBank.ATTACK_HEAL).ToHashSet();
        Assert.Equal(kinds.Order(), heard.Order());
        Assert.True(kinds.Count >= 2, "both sides' kinds of strike: " + string.Join(", ", kinds));

        Assert.True(log.Starts(SoundBank.HIT) > 5, $"{log.Starts(SoundBank.HIT)} hits heard");
        // Rounding half up gives the fewest voices if falls pair up: 5 fallen accept 3 to 5
        // starts.
        int fallen = battle.Board.Units.Concat(battle.Field.Spawner.Enemies).Count(u => !u.IsAlive);
        // Every fall is heard; two in one frame would share a voice.
        Assert.InRange(log.Starts(SoundBank.DEATH), (fallen + 1) / 2, fallen);
        // With nobody fallen the range above is 0 to 0 and would pass on silence.
        Assert.True(fallen > 0);

        // Steps loop while a unit runs and end when it stands.
        var steps = log.Entries.Where(e => e.Clip == SoundBank.RUN_LOOP).ToList();
        Assert.Contains(steps, e => e.Kind == Kind.Start && e.Loop);
        Assert.Contains(steps, e => e.Kind == Kind.Stop);
    }

    [Fact]
    public void A_battle_plays_its_own_theme_crossing_from_the_map_s_and_back_and_its_crystals_chime_higher_as_they_rise()
    {
        var log = new RecordingAudioBackend();
        using var host = new Vanguard.Engine.Hosting.HeadlessHost(new Vanguard.Engine.Core.WorldOptions { Seed = 3, RethrowErrors = true, Audio = log });
        GameBoot.Start(host.World, new GameSettings { Guest = true, Seed = 3 });
        host.RunUntil(() => ArmyManager.Instance is { IsLoaded: true } && MapManager.Instance is { IsLoaded: true }, 3000, "the game has started");
        host.RunSeconds(1);
        // Comparing the whole list also proves that the battle theme has not started on the map.
        Assert.Equal([SoundBank.MUSIC], log.Entries.Where(e => e.Kind == Kind.Start && e.Clip.StartsWith("music")).Select(e => e.Clip));

        MapManager.Instance!.LoadLevel(0, false);
        host.RunUntil(() => GridManager1.Instance is { Cells.Length: > 0 }, 3000, "the battle scene is up");
        // The extra 0.1 s lets the stop at the end of the fade reach the log.
        host.RunSeconds(BackgroundMusic.CROSS_FADE_SECONDS + 0.1f);
        var battle = log.Entries.Single(e => e.Kind == Kind.Start && e.Clip == SoundBank.MUSIC_BATTLE);
        Assert.Equal(0f, battle.Volume); // it comes in from silence...
        // The frames from the battle theme's start to this stop measure the fade, at 60 frames a
        // second with two frames of slack either way.
        var mapGone = log.Entries.Single(e => e.Kind == Kind.Stop && e.Clip == SoundBank.MUSIC);
        // ...as the map's goes out over the fade, never both at full and never a gap.
        Assert.InRange(mapGone.Frame - battle.Frame, 60 * BackgroundMusic.CROSS_FADE_SECONDS - 2, 60 * BackgroundMusic.CROSS_FADE_SECONDS + 2);
        // A level part of the way down shows a gradual fade rather than a cut.
        Assert.Contains(log.Entries, e => e.Clip == SoundBank.MUSIC && e.Kind == Kind.Volume && e.Volume > 0.1f && e.Volume < 0.5f);

        var board = GridManager1.Instance!;
        for (int i = 0; i < 3; i++) Vanguard.Game.Tests.Combat.GameBattleTests.Swap(host, board, $"swap {i + 1}");
        var chimes = log.Entries.Where(e => e.Kind == Kind.Start && e.Clip == SoundBank.CRYSTAL).ToList();
        Assert.NotEmpty(chimes);
        // These are the steps of a major pentatonic scale up to the octave: 1, 9/8, 5/4, 3/2, 5/3,
        // 2. Floats are matched exactly, so 1.6667f must be the very value the game plays.
        Assert.All(chimes, c => Assert.Contains(c.Pitch, new[] { 1f, 1.125f, 1.25f, 1.5f, 1.6667f, 2f }));

        CanvasManager.Instance!.LoadMapScene();
        host.RunUntil(() => !GridManager1.Instance.Exists(), 3000, "back on the map");
        host.RunSeconds(BackgroundMusic.CROSS_FADE_SECONDS + 0.1f);
        // One start at boot and one on the return: the theme was stopped for the battle, so it has
        // to start afresh.
        Assert.Equal(2, log.Starts(SoundBank.MUSIC));
        Assert.Contains(log.Entries, e => e.Kind == Kind.Stop && e.Clip == SoundBank.MUSIC_BATTLE);
    }

    [Fact]
    public void Arriving_coins_are_heard_as_a_shower_of_at_most_two_voices_per_50_ms()
    {
        var log = new RecordingAudioBackend();
        using var game = new Vanguard.Game.Tests.Ui.UiGame(audio: log);
        game.Hub.ShowArmyPanel();
        game.RunFrames(1);
        game.Hub.CreateGoldPopup(game.Hub._armyBtn!.SceneObject, 40, game.Hub.GoldText!.SceneObject);
        var popup = game.All<GoldPopup>().Single();
        var arrivals = new List<int>();
        for (int frame = 0; popup.CoinsInFlight > 0; frame++)
        {
            // Comparing the count around a single frame dates each landing; several coins landing
            // in one frame make one entry.
            int before = popup.CoinsInFlight;
            game.RunFrames(1);
            if (popup.CoinsInFlight < before) arrivals.Add(frame);
        }
        // A landing starts a voice unless two started in the two frames before it (50 ms) or one in its own.
        var voices = new List<int>();
        // With landings in frames 0, 1, 2 and 3, voices start in 0 and 1, frame 2 finds both in
        // its window and stays silent, and frame 3 sees just frame 1 and sounds.
        foreach (int f in arrivals)
            if (voices.Count(v => v > f - 3) < Engine.Audio.AudioSystem.ONE_SHOTS_PER_WINDOW && !voices.Contains(f)) voices.Add(f);
        Assert.Equal(voices.Count, log.Starts(SoundBank.COIN));
        // Coins landing all together would never put the limit to the test.
        Assert.True(arrivals.Count >= 5, $"the coins land over {arrivals.Count} frames");
    }
}
