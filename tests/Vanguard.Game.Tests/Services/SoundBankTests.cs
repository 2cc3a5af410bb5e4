using Vanguard.Engine.Hosting;
using Vanguard.Game.Services;
using Xunit.Abstractions;

namespace Vanguard.Game.Tests.Services;

/// The synthesised clips judged as an ear would: present, equally loud, no clicks, no DC.
public class SoundBankTests(ITestOutputHelper output)
{
    private static readonly string[] Names =
    [
        SoundBank.CLICK, SoundBank.CONFIRM, SoundBank.BATTLE_START, SoundBank.HIT, SoundBank.COIN, SoundBank.STAR_LOST,
        SoundBank.VICTORY, SoundBank.DEFEAT, SoundBank.ATTACK_SWORD, SoundBank.ATTACK_ARROW, SoundBank.ATTACK_MAGIC,
        SoundBank.ATTACK_EXPLOSION, SoundBank.ATTACK_HEAL, SoundBank.RUN_LOOP, SoundBank.WALK_LOOP, SoundBank.MUSIC, SoundBank.DEATH,
    ];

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
    public void Clips_are_within_3_dB_of_each_other_peak_below_full_scale_and_start_and_end_at_silence()
    {
        var clips = SoundBank.Make();
        var rmsDb = clips.ToDictionary(c => c.Name, c => Db(SoundBank.Rms(c.Samples)));
        float median = rmsDb.Values.Order().ElementAt(rmsDb.Count / 2);
        // The table for the README: dotnet test --filter SoundBank --logger "console;verbosity=detailed"
        foreach (var c in clips)
            output.WriteLine($"| `{c.Name}` | {c.Length:F2} s | {rmsDb[c.Name]:F1} dBFS | {Db(SoundBank.Peak(c.Samples)):F1} dBFS |");
        Assert.All(rmsDb, p => Assert.True(MathF.Abs(p.Value - median) <= 3f, $"{p.Key} is {p.Value:F1} dBFS RMS, the median {median:F1}"));
        foreach (var clip in clips)
        {
            var s = clip.Samples;
            Assert.True(clip.Length > 0.03f, clip.Name);
            Assert.InRange(SoundBank.Peak(s), 0.05f, SoundBank.MAX_PEAK + 1e-4f);
            Assert.True(MathF.Abs((float)s.Average()) < 1e-3f, $"{clip.Name} has a DC offset of {s.Average():F5}");
            // A click is a step at an edge: the first and last samples are silent and the ramp is gentle.
            Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{clip.Name} starts or ends off zero");
            Assert.True(MathF.Abs(s[1] - s[0]) < 0.02f && MathF.Abs(s[^1] - s[^2]) < 0.02f, $"{clip.Name} steps at an edge");
        }
    }

    private static float Db(float amplitude) => 20f * MathF.Log10(amplitude);
}
