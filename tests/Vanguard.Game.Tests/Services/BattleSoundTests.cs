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

        var fighters = battle.Board.Units.Concat(battle.Field.Spawner.Enemies).Select(u => u.Name).Distinct().ToList();
        var content = Vanguard.Game.Content.CombatContent.Load(Vanguard.Game.Content.ContentFiles.Default());
        var kinds = fighters.Select(n => CombatTemplates.AttackSoundOf(content.Units.Units.Single(u => u.Name == n).Attack)).ToHashSet();
        var heard = log.Started.Where(c => c.StartsWith("attack_") && c != SoundBank.ATTACK_EXPLOSION && c != SoundBank.ATTACK_HEAL).ToHashSet();
        Assert.Equal(kinds.Order(), heard.Order());
        Assert.True(kinds.Count >= 2, "both sides' kinds of strike: " + string.Join(", ", kinds));

        Assert.True(log.Starts(SoundBank.HIT) > 5, $"{log.Starts(SoundBank.HIT)} hits heard");
        int fallen = battle.Board.Units.Concat(battle.Field.Spawner.Enemies).Count(u => !u.IsAlive);
        // Every fall is heard; two in one frame would share a voice.
        Assert.InRange(log.Starts(SoundBank.DEATH), (fallen + 1) / 2, fallen);
        Assert.True(fallen > 0);

        // Steps loop while a unit runs and end when it stands.
        var steps = log.Entries.Where(e => e.Clip == SoundBank.RUN_LOOP).ToList();
        Assert.Contains(steps, e => e.Kind == Kind.Start && e.Loop);
        Assert.Contains(steps, e => e.Kind == Kind.Stop);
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
            int before = popup.CoinsInFlight;
            game.RunFrames(1);
            if (popup.CoinsInFlight < before) arrivals.Add(frame);
        }
        // A landing starts a voice unless two started in the two frames before it (50 ms) or one in its own.
        var voices = new List<int>();
        foreach (int f in arrivals)
            if (voices.Count(v => v > f - 3) < Engine.Audio.AudioSystem.ONE_SHOTS_PER_WINDOW && !voices.Contains(f)) voices.Add(f);
        Assert.Equal(voices.Count, log.Starts(SoundBank.COIN));
        Assert.True(arrivals.Count >= 5, $"the coins land over {arrivals.Count} frames");
    }
}
