/*
 * Plays seeded battles into a WAV file and judges the finished samples. The first test tees the
 * audio into a RecordingAudioBackend as well, then uses that log to say where in the file each
 * sound must be heard and where silence must be. The second taps the mixer's buses and measures
 * hiss, stereo width, loudness and peak over the battle's frames alone. In both the host is
 * disposed before WavFile.Read. Log frames count from 1, so frame n begins at sample (n - 1) *
 * FRAME of a channel.
 */
using Vanguard.Engine.Audio;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Game.Army;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Services;
using static Vanguard.Engine.Audio.RecordingAudioBackend;

namespace Vanguard.Game.Tests.Services;

/// A seeded battle of the whole game mixed into a WAV as `--audio-out` does, checked in its samples
/// against what the game told the device and when.
public class BattleMixTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Samples per channel in one frame at 60 frames a second.
    /// </summary>
    private const int FRAME = SoftwareMixer.RATE / 60;

    [Fact]
    public void A_mixed_battle_holds_its_start_a_strike_and_its_outcome_at_their_frames_never_clips_and_is_silent_between()
    {
        var path = Path.Combine(Path.GetTempPath(), $"vanguard-mix-{Guid.NewGuid():N}.wav");
        var log = new RecordingAudioBackend();
        var clips = new Dictionary<string, AudioClip>();
        try
        {
            using (var host = new HeadlessHost(new WorldOptions { Seed = 3, RethrowErrors = true, Audio = new TeeAudioBackend(log, WavAudioBackend.Create(path)) }))
            {
                // Music off, so the stretches where no sound plays can be heard as silence.
                host.World.Store.SetString(SettingsManager.MUSIC_KEY, "False");
                GameBoot.Start(host.World, new GameSettings { Guest = true, Seed = 3 });
                host.RunUntil(() => ArmyManager.Instance is { IsLoaded: true } && MapManager.Instance is { IsLoaded: true }, 3000, "the game has started");
                MapManager.Instance!.LoadLevel(0, false);
                host.RunUntil(() => SpawnEnemies.Instance.Exists() && GridManager1.Instance is { Cells.Length: > 0 }, 3000, "the battle scene is up");
                var board = GridManager1.Instance!;
                for (int i = 0; i < 3; i++) Vanguard.Game.Tests.Combat.GameBattleTests.Swap(host, board, $"swap {i + 1}");
                host.RunUntil(() => board.LevelEnd, 60 * 120, "the battle ends");
                // Runs on after the battle's end so that the outcome sound gets into the file.
                host.RunSeconds(3);
                // Collected while the world is still alive, as the checks below need each clip's
                // samples by name.
                foreach (var clip in host.World.Audio.Clips) clips[clip.Name] = clip;
            }
            var (rate, channels, samples) = WavFile.Read(path);
            Assert.Equal((SoftwareMixer.RATE, 2), (rate, channels));
            // Samples are interleaved left, right, so the left channel is every even index.
            // Dividing by 32768 brings 16-bit values into -1 to 1.
            var left = Enumerable.Range(0, samples.Length / 2).Select(i => samples[2 * i] / 32768f).ToArray();

            var start = log.Entries.First(e => e.Kind == Kind.Start && e.Clip == SoundBank.BATTLE_START);
            var strike = log.Entries.First(e => e.Kind == Kind.Start && e.Clip.StartsWith("attack_"));
            var outcome = log.Entries.First(e => e.Kind == Kind.Start && e.Clip is SoundBank.VICTORY or SoundBank.DEFEAT);
            Assert.True(start.Frame < strike.Frame && strike.Frame < outcome.Frame, $"start {start.Frame}, strike {strike.Frame}, outcome {outcome.Frame}");
            foreach (var e in new[] { start, strike, outcome })
                AssertHeardAt(left, clips[e.Clip], e, (int)(e.Frame - 1) * FRAME);

            // Widened to int first, because Math.Abs throws on the lowest short, -32768.
            int peak = samples.Max(s => Math.Abs((int)s));
            Assert.True(peak < short.MaxValue, $"the mix peaks at {peak}");

            // Wherever no voice sounds, the mix is exactly silent.
            var sounding = new bool[left.Length];
            // Spans may overlap; a sample counts as sounding if any voice covers it.
            foreach (var (from, to) in Voices(log, clips, left.Length))
                for (int i = from; i < to; i++) sounding[i] = true;
            int silent = 0;
            for (int i = 0; i < left.Length; i++)
            {
                if (sounding[i]) continue;
                silent++;
                Assert.True(left[i] == 0, $"sample {i} (frame {i / FRAME + 1}) is {left[i]} where nothing plays");
            }
            // More than a second of silence must have been checked, or the loop above would prove
            // little.
            Assert.True(silent > SoftwareMixer.RATE, $"only {silent} samples without a voice");
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// The bot's run of level 2 on seed 3, 90 s, as `--headless --level 2 --autoplay --seed 3 --frames 5400
    /// --audio-out` makes it, read as an engineer reads a mix. The figures go to the README.
    [Fact]
    public void A_level_2_battle_keeps_its_hiss_22_dB_under_the_mix_spreads_its_sounds_hears_few_steps_and_never_clips()
    {
        var path = Path.Combine(Path.GetTempPath(), $"vanguard-level2-{Guid.NewGuid():N}.wav");
        var wav = WavAudioBackend.Create(path);
        var buses = new Dictionary<AudioBus, List<float>> { [AudioBus.Music] = new(), [AudioBus.Effects] = new() };
        // ToArray copies each block out, so the lists keep their own samples for measuring after
        // the run.
        wav.Mixer.Tap = (bus, block) => buses[bus].AddRange(block.ToArray());
        var inBattle = new List<bool>();
        int mostSteps = 0, framesWithSteps = 0;
        try
        {
            using (var host = new HeadlessHost(new WorldOptions { Seed = 3, RethrowErrors = true, Audio = wav }))
            {
                var settings = new GameSettings { Guest = true, Seed = 3, Level = 2, Autoplay = true };
                GameBoot.Start(host.World, settings);
                Vanguard.Game.Autoplay.AutoplayBot.Attach(host.World, host.Input, settings.AutoplayModel);
                for (int frame = 0; frame < 5400; frame++)
                {
                    host.RunFrames(1);
                    bool covered = host.World.Services.Find<UIStartLoadingPanel>() is { } panel && panel.IsActive();
                    // One flag per frame run: true while the board exists and no loading panel
                    // hides it. The samples are filtered by it later.
                    inBattle.Add(GridManager1.Instance.Exists() && !covered);
                    int steps = host.World.Audio.HeardLoopsOf(SoundBank.Steps);
                    mostSteps = Math.Max(mostSteps, steps);
                    if (steps > 0) framesWithSteps++;
                }
            }
            var (_, _, samples) = WavFile.Read(path);
            // The battle's stretches only: the map and the loading screen between are not judged.
            var battle = new List<float>();
            var mid = new List<float>();
            double side = 0, both = 0;
            for (int f = 0; f < samples.Length / 2; f++)
            {
                // f / FRAME turns a sample index into an index from 0 into inBattle. Samples past
                // the last frame use the last flag.
                if (!inBattle[Math.Min(inBattle.Count - 1, f / FRAME)]) continue;
                float l = samples[2 * f] / 32768f, r = samples[2 * f + 1] / 32768f;
                battle.Add(l); battle.Add(r);
                mid.Add((l + r) / 2);
                // Energy of the difference and of the sum of the channels. Equal channels give a
                // side of 0, while sound in one channel only makes the two equal, which is 0 dB.
                side += (l - r) * (l - r);
                both += (l + r) * (l + r);
            }
            Assert.True(mid.Count > 30 * SoftwareMixer.RATE, $"{mid.Count / SoftwareMixer.RATE} s of battle");
            double high = MixMeasures.HighShareDb(mid, SoftwareMixer.RATE, 6000);
            double spread = 10 * Math.Log10(side / both);
            // A bus list is interleaved stereo, so i / 2 is the sample in its channel and a
            // further / FRAME its frame. Both channels of a sample share a flag, which keeps the
            // pairs whole.
            float[] Battle(AudioBus bus) => buses[bus].Where((_, i) => inBattle[Math.Min(inBattle.Count - 1, i / 2 / FRAME)]).ToArray();
            double music = Loudness.OfStereo(Battle(AudioBus.Music), SoftwareMixer.RATE), effects = Loudness.OfStereo(Battle(AudioBus.Effects), SoftwareMixer.RATE);
            int peak = samples.Max(s => Math.Abs((int)s));
            output.WriteLine($"battle {mid.Count / (double)SoftwareMixer.RATE:F1} s: above 6 kHz {high:F1} dB of the whole; side {spread:F1} dB under mid; "
                + $"music {music:F1} LUFS, effects {effects:F1} LUFS, the mix {Loudness.OfStereo(battle.ToArray(), SoftwareMixer.RATE):F1} LUFS; "
                + $"peak {20 * Math.Log10(peak / 32768.0):F1} dBFS; step loops heard at most {mostSteps} at once, in {framesWithSteps} frames");

            // -22 dB means that at most about 0.6 percent of the energy lies above 6 kHz.
            Assert.True(high <= -22, $"energy above 6 kHz is {high:F1} dB of the battle's mix");
            // -30 dB is a thousandth: a mix with less side energy than that is close to mono.
            Assert.True(spread > -30, $"left and right differ by only {spread:F1} dB (side under mid)");
            // The lower bound of 1 makes sure that steps were heard at all.
            Assert.InRange(mostSteps, 1, SoundBank.Steps.MaxLoops);
            // The extra 1 leaves room for rounding to whole 16-bit values.
            Assert.True(peak <= PeakLimiter.CEILING * 32768 + 1, $"the mix peaks at {20 * Math.Log10(peak / 32768.0):F2} dBFS");
        }
        finally
        {
            File.Delete(path);
        }
    }

    // The clip stands out of the mix at its start: the mix correlates with it best at exactly that sample.
    private static void AssertHeardAt(float[] mix, AudioClip clip, Entry played, int at)
    {
        // The take it played, at its pitch, as the mixer resamples it.
        var take = clip.Variants[played.Variant];
        // Length to compare in mixer samples, at most half a second. The factor 2 fits clips
        // stored at half the mixer's rate; at a higher clip rate take[j] could run past the end
        // unless the half-second limit cuts first.
        int length = Math.Min((int)(take.Length * 2 / played.Pitch) - 2, SoftwareMixer.RATE / 2);
        // Correlation of the clip with the mix from this offset, divided by the energy of both so
        // that loudness does not matter: 1 is the clip alone, near 0 is unrelated sound. A span
        // that leaves the mix gives 0.
        double Correlation(int offset)
        {
            double sum = 0, energy = 0, clipEnergy = 0;
            for (int k = 0; k < length; k++)
            {
                int i = offset + k;
                if (i < 0 || i >= mix.Length) return 0;
                // Position in the take, between two samples as a rule. For a clip at half the
                // mixer's rate and pitch 1, k = 3 gives 1.5, halfway between take[1] and take[2].
                double pos = k * (double)clip.SampleRate / SoftwareMixer.RATE * played.Pitch;
                int j = (int)pos;
                float c = take[j] + (take[Math.Min(j + 1, take.Length - 1)] - take[j]) * (float)(pos - j);
                sum += mix[i] * c;
                energy += mix[i] * mix[i];
                clipEnergy += c * c;
            }
            // A silent stretch has no energy and would divide by zero.
            return energy == 0 ? 0 : sum / Math.Sqrt(energy * clipEnergy);
        }
        double here = Correlation(at);
        // The bar is far below 1 because other voices may sound over the clip.
        Assert.True(here > 0.25, $"{clip.Name} at sample {at}: correlation {here:F2}");
        // Steps of 7 from -400 land on -8, -1 and 6 around zero. -1 is passed over as too close to
        // tell apart, so the nearest offsets that must fit worse are -8 and 6.
        for (int shift = -400; shift <= 400; shift += 7)
            if (Math.Abs(shift) > 2) Assert.True(Correlation(at + shift) < here, $"{clip.Name} fits the mix better {shift} samples away");
    }

    // Sample spans where each voice sounds: from its frame's first sample to its clip's end or its stop
    // (a stopped voice fades out over the frame after).
    private static IEnumerable<(int From, int To)> Voices(RecordingAudioBackend log, Dictionary<string, AudioClip> clips, int total)
    {
        // The voice now sounding on each channel. Its span is given out only once a stop, a new
        // start on that channel or the end of the log settles its end.
        var open = new Dictionary<int, (int From, int To)>();
        foreach (var e in log.Entries)
        {
            int at = (int)(e.Frame - 1) * FRAME;
            if (e.Kind == Kind.Start)
            {
                // A start on a busy channel cuts the old voice, which may fade for one more frame.
                // Math.Min keeps the clip's own end if that came earlier.
                if (open.Remove(e.Channel, out var was)) yield return (was.From, Math.Min(was.To, at + FRAME));
                // A loop lasts until something stops it. Otherwise a clip of 0.5 s at pitch 1.25
                // lasts 0.4 s, rounded up to whole samples with 2 to spare for the last
                // interpolated ones.
                int end = e.Loop ? total : at + (int)Math.Ceiling(clips[e.Clip].LengthOf(e.Variant) / e.Pitch * SoftwareMixer.RATE) + 2;
                open[e.Channel] = (at, end);
            }
            else if (e.Kind == Kind.Stop && open.Remove(e.Channel, out var voice)) yield return (voice.From, Math.Min(voice.To, at + FRAME));
        }
        // Voices never stopped in the log end with their clip, or with the file if that is
        // shorter.
        foreach (var v in open.Values) yield return (v.From, Math.Min(v.To, total));
    }
}
