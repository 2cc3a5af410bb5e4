using Vanguard.Engine.Audio;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Tests.Storage;

namespace Vanguard.Engine.Tests.Audio;

public class AudioSystemTests
{
    private const int FRAME_SAMPLES = SoftwareMixer.RATE / 60;

    private static AudioClip Tone(string name, float seconds, float amplitude = 0.5f, int rate = 22050)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(MathF.Tau * 441 * i / rate);
        return new AudioClip(name, s, rate);
    }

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
        for (int i = 0; i < AudioSystem.VOICES_PER_CLIP + 1; i++)
        {
            int voice = audio.Play(coin, 1f, false, AudioBus.Effects);
            if (i == 0) first = voice;
            host.RunFrames(1);
        }
        Assert.Equal(AudioSystem.VOICES_PER_CLIP + 1, log.Starts("coin"));
        Assert.Equal(AudioSystem.VOICES_PER_CLIP, audio.VoicesOf(coin));
        Assert.False(audio.IsPlaying(first), "the oldest voice gave way");
        Assert.Single(log.Entries, e => e.Kind == RecordingAudioBackend.Kind.Stop);

        // Loops are never taken over: a pool full of loops refuses one more.
        var steps = Tone("steps", 0.5f);
        for (int i = 0; i < AudioSystem.VOICES_PER_CLIP; i++) Assert.NotEqual(0, audio.Play(steps, 1f, true, AudioBus.Effects));
        Assert.Equal(0, audio.Play(steps, 1f, true, AudioBus.Effects));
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
        Assert.Equal(0.8f, log.Entries[^1].Volume);

        host.RunFrames(6); // 0.1 s is six frames
        Assert.Equal(0, audio.ActiveVoices);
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
        var volume = log.Entries.Single(e => e.Kind == RecordingAudioBackend.Kind.Volume);
        Assert.Equal(("music", 0.3f), (volume.Clip, volume.Volume), new ToleranceComparer());

        audio.Muted = true;
        Assert.All(log.Entries.TakeLast(2), e => Assert.Equal(0f, e.Volume));
        audio.Muted = false;
        Assert.Equal([0.3f, 1f], log.Entries.TakeLast(2).Select(e => e.Volume).Order());
    }

    private sealed class ToleranceComparer : IEqualityComparer<(string, float)>
    {
        public bool Equals((string, float) x, (string, float) y) => x.Item1 == y.Item1 && MathF.Abs(x.Item2 - y.Item2) < 1e-5f;
        public int GetHashCode((string, float) obj) => obj.Item1.GetHashCode();
    }

    [Fact]
    public void The_wav_mix_follows_the_frame_clock_sample_for_sample_and_never_clips()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "mix.wav");
        var tone = Tone("tone", 0.1f);
        var loud = Tone("loud", 0.2f, 0.89f);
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
        Assert.Equal(52 * FRAME_SAMPLES * 2, samples.Length);

        int start = 2 * FRAME_SAMPLES;
        short Left(int frame) => samples[2 * frame];
        Assert.All(Enumerable.Range(0, start), f => Assert.Equal(0, Left(f)));
        // The clip, resampled: sample k of the mix is the clip's sample k/2 at half volume.
        for (int k = 0; k < 200; k += 2)
            Assert.InRange(Left(start + k) - 0.5f * tone.Samples[k / 2] * 32767, -2, 2);
        Assert.True(Enumerable.Range(0, samples.Length / 2).All(f => samples[2 * f] == samples[2 * f + 1]), "centred: both channels the same");
        int end = start + (int)(0.1f * SoftwareMixer.RATE) + 2;
        Assert.All(Enumerable.Range(end, 22 * FRAME_SAMPLES - end), f => Assert.Equal(0, Left(f)));

        int peak = samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 20000, (int)(PeakLimiter.CEILING * 32767) + 1);
    }

    [Fact]
    public void A_mix_the_disk_stops_taking_says_why_and_never_throws_into_a_frame_or_a_quit()
    {
        var disk = new FillingStream(room: WavFile.HEADER_BYTES + 10 * FRAME_SAMPLES * 4);
        var mix = new WavAudioBackend(disk);
        using (var host = new HeadlessHost(new WorldOptions { Audio = mix, RethrowErrors = true }))
        {
            host.World.Audio.Play(Tone("tone", 1f), 1f, false, AudioBus.Effects);
            host.RunFrames(9);
            Assert.Null(mix.Failure);
            host.RunFrames(120);
        }
        Assert.Equal("No space left on device", mix.Failure);
        Assert.Equal(10, mix.FramesWritten / FRAME_SAMPLES);
    }

    /// A disk with room for so many bytes, then full.
    private sealed class FillingStream(int room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Position + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }
}
