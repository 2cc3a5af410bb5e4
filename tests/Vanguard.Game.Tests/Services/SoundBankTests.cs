using Vanguard.Engine.Audio;
using Vanguard.Engine.Hosting;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Services;
using Xunit.Abstractions;

namespace Vanguard.Game.Tests.Services;

/// The synthesised clips judged as an ear would: present, varied, balanced against the music, no
/// hiss, no clicks, no DC, and loops that run on without a seam.
public class SoundBankTests(ITestOutputHelper output)
{
    private static readonly string[] Names =
    [
        SoundBank.CLICK, SoundBank.CONFIRM, SoundBank.BATTLE_START, SoundBank.HIT, SoundBank.COIN, SoundBank.STAR_LOST,
        SoundBank.VICTORY, SoundBank.DEFEAT, SoundBank.ATTACK_SWORD, SoundBank.ATTACK_CLUB, SoundBank.ATTACK_ARROW,
        SoundBank.ATTACK_THROW, SoundBank.ATTACK_CATAPULT, SoundBank.ATTACK_MAGIC, SoundBank.ATTACK_EXPLOSION, SoundBank.ATTACK_HEAL,
        SoundBank.RUN_LOOP, SoundBank.RUN_LOOP_BARE, SoundBank.RUN_LOOP_BONES, SoundBank.WALK_LOOP, SoundBank.WALK_LOOP_BARE,
        SoundBank.WALK_LOOP_BONES, SoundBank.MUSIC, SoundBank.MUSIC_BATTLE, SoundBank.DEATH, SoundBank.CRYSTAL,
    ];

    // The source each clip is heard through: units and bursts, the battle's own player, the interface.
    private static float SourceVolume(string name) => name switch
    {
        SoundBank.MUSIC or SoundBank.MUSIC_BATTLE => 0.6f,
        SoundBank.BATTLE_START or SoundBank.DEFEAT or SoundBank.CRYSTAL => BattleSceneBuilder.BATTLE_SOUNDS_VOLUME,
        _ when name.StartsWith("attack_") || name.Contains("_loop") || name is SoundBank.HIT or SoundBank.DEATH => CombatTemplates.UNIT_SOUNDS_VOLUME,
        _ => 1f,
    };

    [Fact]
    public void Every_named_clip_is_made_once_the_same_every_start_and_registered()
    {
        var clips = SoundBank.Make();
        Assert.Equal(Names.Order(), clips.Select(c => c.Name).Order());
        Assert.All(clips, c => Assert.Equal(SoundBank.RATE, c.SampleRate));
        Assert.Equal(clips[5].Samples, SoundBank.Make()[5].Samples);

        using var host = new HeadlessHost();
        SoundBank.AddTo(host.World.Audio);
        Assert.All(Names, n => Assert.NotNull(host.World.Audio.GetClip(n)));
    }

    [Fact]
    public void Clips_have_takes_that_differ_no_hiss_no_clicks_and_none_is_heard_over_the_music_by_more_than_6_dB()
    {
        var clips = SoundBank.Make();
        double Heard(AudioClip c) => MixMeasures.RmsDb(c.Samples) + 20 * Math.Log10(SourceVolume(c.Name));
        double music = Heard(clips.Single(c => c.Name == SoundBank.MUSIC_BATTLE));
        // The table for the README: dotnet test --filter SoundBank --logger "console;verbosity=detailed"
        foreach (var c in clips)
            output.WriteLine($"| `{c.Name}` | {c.Variants.Count} | {c.Length:F2} s | {Loudness.OfMono(c.Samples, c.SampleRate):F1} LUFS | {MixMeasures.RmsDb(c.Samples):F1} dBFS | "
                + $"{20 * Math.Log10(SoundBank.Peak(c.Samples)):F1} dBFS | {SourceVolume(c.Name):0.0#} | {Heard(c) - music:+0.0;-0.0} dB | {MixMeasures.HighShareDb(c.Samples, c.SampleRate, 6000):F0} dB |");
        foreach (var clip in clips)
        {
            Assert.True(Heard(clip) - music <= 6, $"{clip.Name} is heard {Heard(clip) - music:F1} dB over the music");
            Assert.True(MixMeasures.HighShareDb(clip.Samples, clip.SampleRate, 6000) < -25, $"{clip.Name} hisses above 6 kHz");
            // A sound repeated often has takes, and they are not the same sound.
            bool once = clip.Name is SoundBank.MUSIC or SoundBank.MUSIC_BATTLE or SoundBank.BATTLE_START or SoundBank.VICTORY or SoundBank.DEFEAT or SoundBank.STAR_LOST;
            Assert.InRange(clip.Variants.Count, 1, 4);
            if (!once)
            {
                Assert.True(clip.Variants.Count >= 2, $"{clip.Name} has one take");
                Assert.NotEqual(clip.Variants[0], clip.Variants[1]);
            }
            foreach (var s in clip.Variants)
            {
                Assert.InRange(SoundBank.Peak(s), 0.05f, SoundBank.MAX_PEAK + 1e-4f);
                Assert.True(MathF.Abs(s.Average()) < 1e-3f, $"{clip.Name} has a DC offset of {s.Average():F5}");
                // A click is a step: where the clip starts and ends, or where a loop runs into its start.
                float inside = s.Zip(s.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
                if (SoundBank.IsLoop(clip.Name))
                {
                    Assert.True(MathF.Abs(s[0] - s[^1]) <= inside, $"{clip.Name} steps where it loops");
                    if (clip.Name.StartsWith("music"))
                    {
                        // Nor does the music dip there: the 50 ms around the seam are as full as the rest.
                        int w = SoundBank.RATE / 40;
                        var seam = s[^w..].Concat(s[..w]).ToArray();
                        Assert.True(MixMeasures.RmsDb(seam) > MixMeasures.RmsDb(s) - 6, $"{clip.Name} dips where it loops");
                    }
                }
                else
                {
                    Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{clip.Name} starts or ends off zero");
                    Assert.True(MathF.Abs(s[1] - s[0]) < 0.02f && MathF.Abs(s[^1] - s[^2]) < 0.02f, $"{clip.Name} steps at an edge");
                }
            }
        }
        Assert.NotEqual(clips.Single(c => c.Name == SoundBank.MUSIC).Samples.Length, clips.Single(c => c.Name == SoundBank.MUSIC_BATTLE).Samples.Length);
    }
}
