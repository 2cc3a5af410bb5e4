/*
 * Checks voice handling, mixing and file output of the audio system by running a headless world
 * and looking at what reached its audio backend. Tests of policy, such as pools, ducking and
 * fades, use a recording backend and read its log of starts, stops, volumes and pans. Tests of the
 * sound itself mix to a wav file, leave the host's using block and only then read the samples
 * back. Time comes from frames of 1/60 s, so durations in seconds turn into exact frame counts:
 * 0.1 s is six frames and 50 ms is three.
 */
using Vanguard.Engine.Audio;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Tests.Storage;

namespace Vanguard.Engine.Tests.Audio;

public class AudioSystemTests
{
    /// <summary>
    /// Sample frames mixed during one game frame. A stereo file holds twice as many values, and
    /// four times as many bytes at 16 bits a sample.
    /// </summary>
    private const int FRAME_SAMPLES = SoftwareMixer.RATE / 60;

    /// <summary>
    /// Makes a mono sine of 441 Hz. At the default rate one period is exactly 50 samples, and 0.1 s
    /// gives 2205 samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, float amplitude = 0.5f, int rate = 22050)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(MathF.Tau * 441 * i / rate);
        return new AudioClip(name, s, rate);
    }

    /// <summary>
    /// The caller owns the host and must dispose it; the tests do so through a discarded using
    /// variable. RethrowErrors is set so that an error inside a frame fails the test.
    /// </summary>
    private static (HeadlessHost Host, RecordingAudioBackend Log) Recorded()
    {
        var log = new RecordingAudioBackend();
        return (new HeadlessHost(new WorldOptions { Audio = log, RethrowErrors = true }), log);
    }

    [Fact]
    public void A_clip_sounds_with_at_most_its_pool_and_a_further_play_takes_over_its_oldest_voice()
    {
        var (host, log) = Recorded();
        using var _ = host;
        var audio = host.World.Audio;
        var coin = Tone("coin", 1f);
        var first = 0;
        // One play more than the pool holds. The clip lasts 1 s, so the earlier voices are still
        // sounding when the last play needs a place.
        for (int i = 0; i < AudioSystem.VOICES_PER_CLIP + 1; i++)
        {
            int voice = audio.Play(coin, 1f, false, AudioBus.Effects);
            if (i == 0) first = voice;
            host.RunFrames(3); // 50 ms apart: each is a voice of its own
        }
        Assert.Equal(AudioSystem.VOICES_PER_CLIP + 1, log.Starts("coin"));
        Assert.Equal(AudioSystem.VOICES_PER_CLIP, audio.VoicesOf(coin));
        Assert.False(audio.IsPlaying(first), "the oldest voice gave way");
        // The voice that was taken over is the single one the device is told to stop.
        Assert.Single(log.Entries, e => e.Kind == RecordingAudioBackend.Kind.Stop);

        // Loops are never taken over: one more than a pool of loops waits silent for a free voice.
        var steps = Tone("steps", 0.5f);
        var loops = Enumerable.Range(0, AudioSystem.VOICES_PER_CLIP + 1).Select(_ => audio.Play(steps, 1f, true, AudioBus.Effects)).ToList();
        // A loop that has to wait still gets a handle other than 0, so its owner can stop it or
        // ask whether it is heard.
        Assert.All(loops, v => Assert.NotEqual(0, v));
        Assert.False(audio.IsHeard(loops[^1]));
        audio.Stop(loops[0]);
        host.RunFrames(1);
        Assert.True(audio.IsHeard(loops[^1]), "the waiting loop is heard once a voice is free");
    }

    [Fact]
    public void Plays_of_one_clip_in_one_frame_are_one_voice_at_the_loudest_volume_and_one_shots_end_on_the_frame_clock()
    {
        var (host, log) = Recorded();
        using var _ = host;
        var audio = host.World.Audio;
        var hit = Tone("hit", 0.1f);
        host.RunFrames(1);
        int a = audio.Play(hit, 0.3f, false, AudioBus.Effects);
        int b = audio.Play(hit, 0.8f, false, AudioBus.Effects);
        Assert.Equal(a, b);
        Assert.Equal(1, log.Starts("hit"));
        // The second play starts nothing new: it raises the shared voice from 0.3 to 0.8, and that
        // is the last thing logged.
        Assert.Equal(0.8f, log.Entries[^1].Volume);

        host.RunFrames(6); // 0.1 s is six frames
        Assert.Equal(0, audio.ActiveVoices);
        // A one-shot that runs out is dropped by the system's own clock without a stop being sent
        // to the device, unlike a voice that is taken over.
        Assert.DoesNotContain(log.Entries, e => e.Kind == RecordingAudioBackend.Kind.Stop);
    }

    [Fact]
    public void Bus_volumes_and_mute_scale_what_the_device_is_told()
    {
        var (host, log) = Recorded();
        using var _ = host;
        var audio = host.World.Audio;
        audio.Play(Tone("music", 5f), 0.6f, true, AudioBus.Music);
        audio.Play(Tone("click", 5f), 1f, false, AudioBus.Effects);

        audio.SetBusVolume(AudioBus.Music, 0.5f);
        // Single also proves that changing the music bus sends nothing for the click on the
        // effects bus. The music is told 0.6 x 0.5 = 0.3.
        var volume = log.Entries.Single(e => e.Kind == RecordingAudioBackend.Kind.Volume);
        Assert.Equal(("music", 0.3f), (volume.Clip, volume.Volume), new ToleranceComparer());

        audio.Muted = true;
        // Muting tells both voices volume 0. They keep running, so unmuting can send their former
        // volumes again.
        Assert.All(log.Entries.TakeLast(2), e => Assert.Equal(0f, e.Volume));
        audio.Muted = false;
        // Sorted before comparing, so the order in which the two voices are updated does not
        // matter.
        Assert.Equal([0.3f, 1f], log.Entries.TakeLast(2).Select(e => e.Volume).Order());
    }

    /// <summary>
    /// Compares the name exactly and the volume to within 0.00001, as products of floats need not
    /// match to the last bit.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(string, float)>
    {
        public bool Equals((string, float) x, (string, float) y) => x.Item1 == y.Item1 && MathF.Abs(x.Item2 - y.Item2) < 1e-5f;
        /// <summary>
        /// Hashes the name alone: two volumes that count as equal may have different hashes, and
        /// equal items must share one.
        /// </summary>
        public int GetHashCode((string, float) obj) => obj.Item1.GetHashCode();
    }

    [Fact]
    public void The_wav_mix_follows_the_frame_clock_sample_for_sample_and_never_clips()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "mix.wav");
        var tone = Tone("tone", 0.1f);
        var loud = Tone("loud", 0.2f, 0.89f);
        // The host is disposed at the end of this block, before the file is read, so the reader
        // sees a finished mix.
        using (var host = new HeadlessHost(new WorldOptions { Audio = WavAudioBackend.Create(path), RethrowErrors = true }))
        {
            var source = new SceneObject("Source").AddComponent<AudioSource>();
            source.Clip = tone;
            source.Volume = 0.5f;
            host.World.Spawn(source.SceneObject);
            host.RunFrames(2);
            source.Play(); // in frame 2, after it: the tone starts at the third frame's first sample
            host.RunFrames(20);
            // Ten loud sounds at once would sum far past full scale.
            for (int i = 0; i < 10; i++) host.World.Audio.Play(i % 2 == 0 ? loud : Tone("loud" + i, 0.2f, 0.89f), 1f, false, AudioBus.Effects);
            host.RunFrames(30);
        }
        var (rate, channels, samples) = WavFile.Read(path);
        Assert.Equal((SoftwareMixer.RATE, 2), (rate, channels));
        // 2 + 20 + 30 = 52 game frames, two channels each. The mix has the length of the run,
        // silence included.
        Assert.Equal(52 * FRAME_SAMPLES * 2, samples.Length);

        int start = 2 * FRAME_SAMPLES;
        // Samples are interleaved left, right, so the left one of sample frame n is at 2n.
        short Left(int frame) => samples[2 * frame];
        Assert.All(Enumerable.Range(0, start), f => Assert.Equal(0, Left(f)));
        // The clip, resampled: sample k of the mix is the clip's sample k/2 at half volume, centred with
        // equal power (3 dB down in each channel).
        for (int k = 0; k < 200; k += 2)
            Assert.InRange(Left(start + k) - 0.5f * MathF.Sqrt(0.5f) * tone.Samples[k / 2] * 32767, -2, 2);
        Assert.True(Enumerable.Range(0, samples.Length / 2).All(f => samples[2 * f] == samples[2 * f + 1]), "centred: both channels the same");
        // The tone lasts 0.1 s from its start, with two samples of slack for the tail that
        // resampling leaves. From there to the end of game frame 22, where the loud sounds begin,
        // the mix must be silent.
        int end = start + (int)(0.1f * SoftwareMixer.RATE) + 2;
        Assert.All(Enumerable.Range(end, 22 * FRAME_SAMPLES - end), f => Assert.Equal(0, Left(f)));

        // Widened to int first, because Math.Abs throws on the lowest short, -32768, which has no
        // positive counterpart.
        int peak = samples.Max(s => Math.Abs((int)s));
        // The upper bound is the limiter's ceiling plus one for rounding. The lower bound shows
        // that the limiter holds the crowd near that ceiling instead of turning it far down. The
        // five even plays share one clip and so one voice, which leaves six voices of amplitude
        // 0.89.
        Assert.InRange(peak, 20000, (int)(PeakLimiter.CEILING * 32767) + 1);
    }

    [Fact]
    public void A_mix_the_disk_stops_taking_says_why_and_never_throws_into_a_frame_or_a_quit()
    {
        // Room for the header and exactly ten game frames, at 4 bytes for a stereo sample frame of
        // 16 bits.
        var disk = new FillingStream(room: WavFile.HEADER_BYTES + 10 * FRAME_SAMPLES * 4);
        var mix = new WavAudioBackend(disk);
        using (var host = new HeadlessHost(new WorldOptions { Audio = mix, RethrowErrors = true }))
        {
            host.World.Audio.Play(Tone("tone", 1f), 1f, false, AudioBus.Effects);
            // Nine frames still fit, so no failure is reported yet. The next 120 run into the
            // limit, and neither they nor the dispose at the end of the block may throw.
            host.RunFrames(9);
            Assert.Null(mix.Failure);
            host.RunFrames(120);
        }
        Assert.Equal("No space left on device", mix.Failure);
        // Writing ends with the tenth game frame: the count of sample frames does not grow for
        // sound the disk refused.
        Assert.Equal(10, mix.FramesWritten / FRAME_SAMPLES);
    }

    /// A disk with room for so many bytes, then full.
    private sealed class FillingStream(int room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // The check comes before the write, so a block that does not fit leaves no part of
            // itself behind. It goes by Position, so going back to rewrite earlier bytes, such as
            // a header, is still allowed.
            if (Position + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Sent through the array overload so that both ways of writing meet the same limit.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    /// <summary>
    /// Root mean square of one channel (0 left, 1 right) over sample frames from up to but not
    /// including to, in 16-bit units. An empty range gives 0, as the divisor is at least 1.
    /// </summary>
    private static float Rms(short[] stereo, int channel, int from, int to)
    {
        double sum = 0;
        for (int f = from; f < to; f++) sum += (double)stereo[2 * f + channel] * stereo[2 * f + channel];
        return (float)Math.Sqrt(sum / Math.Max(1, to - from));
    }

    /// <summary>
    /// Turns a ratio of amplitudes into decibels: 2 gives about 6, 1 gives 0 and 0.5 about -6.
    /// </summary>
    private static float Db(float ratio) => 20f * MathF.Log10(ratio);

    [Fact]
    public void A_spatial_source_is_panned_by_where_it_shows_with_equal_power_while_the_interface_stays_centred()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "pan.wav");
        var tone = Tone("tone", 0.25f);
        var places = new[] { -20f, 0f, 20f }; // left of the view, ahead, right
        using (var host = new HeadlessHost(new WorldOptions { Audio = WavAudioBackend.Create(path), RethrowErrors = true }))
        {
            var eye = host.World.CreateObject("Camera");
            eye.Position = new System.Numerics.Vector3(0, 20, 20);
            eye.Rotation = Rotations.LookRotation(new System.Numerics.Vector3(0, -20, -20), System.Numerics.Vector3.UnitY);
            eye.AddComponent<Vanguard.Engine.Rendering.Camera>();
            eye.AddComponent<AudioListener>();
            var unit = host.World.CreateObject("Unit");
            var spatial = unit.AddComponent<AudioSource>();
            spatial.Spatial = true;
            var button = host.World.CreateObject("Button").AddComponent<AudioSource>();
            host.RunFrames(1);
            foreach (float x in places)
            {
                unit.Position = new System.Numerics.Vector3(x, 0, 0);
                spatial.PlayOneShot(tone);
                // Thirty frames are 0.5 s and the tone lasts 0.25 s, so it has died away before
                // the next place is tried.
                host.RunFrames(30);
            }
            // The spatial unit is moved back to the left to show that the button's sound, which is
            // not spatial, does not follow it.
            unit.Position = new System.Numerics.Vector3(-20, 0, 0);
            button.PlayOneShot(tone);
            host.RunFrames(30);
        }
        var (_, _, samples) = WavFile.Read(path);
        // First sample frame of play i: one game frame runs before the first play, and 30 separate
        // the plays.
        int Span(int i) => (1 + 30 * i) * FRAME_SAMPLES;
        var balance = new List<float>();
        var power = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // Twenty game frames cover the 15 of the tone plus some silence. The window is the
            // same for the four plays, so the silence cancels out in the comparisons.
            float l = Rms(samples, 0, Span(i), Span(i) + 20 * FRAME_SAMPLES), r = Rms(samples, 1, Span(i), Span(i) + 20 * FRAME_SAMPLES);
            balance.Add(Db(l / r));
            // Squares are already power, hence 10 and not 20 times the logarithm.
            power.Add(10f * MathF.Log10(l * l + r * r));
        }
        Assert.True(balance[0] > 6, $"a sound on the left is {balance[0]:F1} dB louder left");
        Assert.InRange(balance[1], -0.5f, 0.5f);
        Assert.True(balance[2] < -6, $"a sound on the right is {-balance[2]:F1} dB louder right");
        Assert.InRange(balance[3], -0.01f, 0.01f); // the interface, wherever anything stands
        // Equal power: a pan moves the sound, not its loudness (the left one is a little farther away).
        Assert.InRange(power[1] - power[3], -0.1f, 0.1f);
        // The two side places mirror each other about the listener's x of 0, so they are compared
        // with each other and not with the middle.
        Assert.InRange(power[0] - power[2], -0.5f, 0.5f);
    }

    [Fact]
    public void Takes_and_pitch_spread_make_two_plays_of_one_clip_differ_and_a_plain_clip_repeats_itself()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "takes.wav");
        float[] Take(float hz) => Enumerable.Range(0, 2205).Select(i => 0.5f * MathF.Sin(MathF.Tau * hz * i / 22050)).ToArray();
        var varied = new AudioClip("varied", [Take(440), Take(470), Take(500)], 22050) { PitchSpread = 0.04f };
        var plain = new AudioClip("plain", Take(440), 22050);
        using (var host = new HeadlessHost(new WorldOptions { Audio = WavAudioBackend.Create(path), RethrowErrors = true }))
        {
            foreach (var clip in new[] { varied, varied, plain, plain })
            {
                host.World.Audio.Play(clip, 1f, false, AudioBus.Effects);
                host.RunFrames(10);
            }
        }
        var (_, _, samples) = WavFile.Read(path);
        // Play i begins at game frame 10i. Eight frames are enough for a take of 0.1 s, six
        // frames, even when the pitch spread slows it by 4%.
        short[] Play(int i) => samples.Skip(2 * 10 * FRAME_SAMPLES * i).Take(2 * 8 * FRAME_SAMPLES).ToArray();
        // Mean absolute difference relative to the mean level of a: 0 for identical sounds,
        // growing as they part.
        double Difference(short[] a, short[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Average() / a.Average(x => Math.Abs((double)x));
        Assert.True(Difference(Play(0), Play(1)) > 0.3, "two plays of a clip with takes and a pitch spread are two sounds");
        Assert.Equal(Play(2), Play(3));
    }

    [Fact]
    public void A_crowd_of_loops_is_heard_as_its_loudest_few_a_nearer_one_takes_over_and_a_free_place_is_filled()
    {
        var (host, log) = Recorded();
        using var _ = host;
        var audio = host.World.Audio;
        var steps = new SoundGroup("steps") { MaxLoops = 3 };
        var run = new AudioClip("run", Tone("run", 0.5f).Samples, 22050) { Group = steps, StartJitter = 0.1f };
        // The gain grows 1.4 times from one runner to the next, from 0.04 to about 0.83. The last
        // three, at about 0.42, 0.59 and 0.83, are the loudest.
        var crowd = Enumerable.Range(0, 10).Select(i => audio.Play(run, 1f, true, AudioBus.Effects, 0f, 0.04f * MathF.Pow(1.4f, i), 1f)).ToList();
        host.RunFrames(8); // past the start jitter
        Assert.Equal(3, audio.HeardLoopsOf(steps));
        Assert.Equal(crowd.TakeLast(3), crowd.Where(audio.IsHeard));
        // Started at different frames, so they do not tread in step.
        Assert.True(log.Entries.Where(e => e.Kind == RecordingAudioBackend.Kind.Start).Select(e => e.Frame).Distinct().Count() > 1);

        audio.Place(crowd[0], 0f, 1f); // the farthest runner comes nearest
        host.RunFrames(1);
        Assert.True(audio.IsHeard(crowd[0]));
        Assert.Equal(3, audio.HeardLoopsOf(steps));
        // Runner 0 now has gain 1, so runner 7, at about 0.42, is the one pushed out. It keeps its
        // handle and waits.
        Assert.False(audio.IsHeard(crowd[7]), "the quietest of those heard gave way");

        audio.Stop(crowd[9]);
        host.RunFrames(1);
        Assert.Equal(3, audio.HeardLoopsOf(steps));
        // With runner 9 gone, runner 7 is the loudest of those waiting and gets the free place.
        Assert.True(audio.IsHeard(crowd[7]));
    }

    [Fact]
    public void Steps_duck_under_a_strike_at_once_and_come_back_over_the_release()
    {
        var (host, log) = Recorded();
        using var _ = host;
        var audio = host.World.Audio;
        var strikes = new SoundGroup("strikes");
        var steps = new SoundGroup("steps") { DuckedBy = strikes, DuckGain = 0.5f, DuckRelease = 0.3f };
        var run = new AudioClip("run", Tone("run", 0.5f).Samples, 22050) { Group = steps };
        var sword = new AudioClip("sword", Tone("sword", 0.1f).Samples, 22050) { Group = strikes };
        audio.Play(run, 0.8f, true, AudioBus.Effects);
        host.RunFrames(2);
        audio.Play(sword, 1f, false, AudioBus.Effects);
        host.RunFrames(1);
        // Last volume the device was told for the steps. Pan entries are left out because they do
        // not report a change of volume.
        float StepsVolume() => log.Entries.Last(e => e.Clip == "run" && e.Kind != RecordingAudioBackend.Kind.Pan).Volume;
        // 0.8 x 0.5 = 0.4 after a single frame: ducking has no fade on the way down.
        Assert.Equal(0.4f, StepsVolume(), 3);
        host.RunFrames(6); // the strike ends
        host.RunFrames(9); // half the release
        // Nine of the release's 18 frames have passed, so the volume is near 0.6, midway between
        // 0.4 and 0.8. The wide range leaves room for where the strike's end falls.
        Assert.InRange(StepsVolume(), 0.55f, 0.75f);
        host.RunFrames(12);
        Assert.Equal(0.8f, StepsVolume(), 3);
    }

    [Fact]
    public void One_shots_of_a_clip_are_at_most_two_voices_per_50_ms_and_a_cross_fade_swaps_loops_without_a_gap()
    {
        var (host, log) = Recorded();
        using var _ = host;
        var audio = host.World.Audio;
        var coin = Tone("coin", 0.3f);
        for (int i = 0; i < 60; i++)
        {
            audio.Play(coin, 1f, false, AudioBus.Effects);
            host.RunFrames(1);
        }
        // Sixty frames are 20 spans of 50 ms, three frames each, with two starts allowed in each:
        // 40.
        Assert.Equal(40, log.Starts("coin")); // one a frame would be 60

        var source = host.World.CreateObject("Music").AddComponent<AudioSource>();
        source.Clip = Tone("map", 5f);
        source.Loop = true;
        source.Bus = AudioBus.Music;
        source.Volume = 0.6f;
        source.Play();
        host.RunFrames(1);
        source.CrossFadeTo(Tone("battle", 5f), 1f);
        host.RunFrames(30);
        var map = log.Entries.Where(e => e.Clip == "map" && e.Kind == RecordingAudioBackend.Kind.Volume).Select(e => e.Volume).ToList();
        var battle = log.Entries.Where(e => e.Clip == "battle" && e.Kind != RecordingAudioBackend.Kind.Pan).Select(e => e.Volume).ToList();
        // The new loop starts silent, so the swap itself cannot be heard as a jump.
        Assert.Equal(0f, battle[0]);
        Assert.InRange(map[^1] + battle[^1], 0.55f, 0.65f); // halfway: one going as the other comes
        // 61 frames in all, one past the fade of 1 s, so the old loop has been stopped and the new
        // one has the full volume.
        host.RunFrames(31);
        Assert.Contains(log.Entries, e => e.Clip == "map" && e.Kind == RecordingAudioBackend.Kind.Stop);
        Assert.Equal(0.6f, log.Entries.Last(e => e.Clip == "battle").Volume, 3);
    }
}
