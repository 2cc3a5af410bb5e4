using BenchmarkDotNet.Attributes;
using Vanguard.Engine.Audio;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Game.Services;

namespace Vanguard.Bench.Audio;

/// The mixer's cost per frame of sound (1/60 s, 735 stereo samples), as `--audio-out` pays it: each
/// voice resampled at its pitch, panned, summed by bus and limited. A dense battle has 10-20 voices at
/// once; 32 is every channel.
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int FRAME = SoftwareMixer.RATE / 60;
    private readonly SoftwareMixer _mixer = new();
    private readonly float[] _out = new float[FRAME * 2];

    [Params(8, 32)]
    public int Voices;

    [GlobalSetup]
    public void Setup()
    {
        var clips = SoundBank.Make();
        for (int c = 0; c < Voices; c++)
        {
            // Loops, so every voice sounds in every measured frame.
            var clip = clips[c % clips.Count];
            _mixer.Start(c, new VoiceStart(clip, c % clip.Variants.Count, 0, 0.5f, -1f + 2f * c / Voices, 0.96f + 0.08f * c / Voices, true, c == 0 ? AudioBus.Music : AudioBus.Effects));
        }
    }

    [Benchmark(Description = "mix one frame")]
    public void MixFrame()
    {
        // A moving voice: pan and volume glide every frame, as steps crossing the field do.
        _mixer.SetPan(1, MathF.Sin(_out[0]));
        _mixer.SetVolume(2, 0.3f + 0.1f * MathF.Cos(_out[1]));
        _mixer.Render(_out, FRAME);
    }
}

/// The audio system's own work per frame: placing voices, hearing the nearest steps of a crowd,
/// ducking, fading; no device (the silent one), so this is the rules alone.
[MemoryDiagnoser]
public class VoiceRulesBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<int> _loops = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new WorldOptions());
        SoundBank.AddTo(_host.World.Audio);
        var audio = _host.World.Audio;
        var run = audio.GetClip(SoundBank.RUN_LOOP)!;
        // Twenty runners, three heard; a strike every few frames ducks them.
        for (int i = 0; i < 20; i++) _loops.Add(audio.Play(run, 0.5f, true, AudioBus.Effects, 0f, 0.3f + 0.03f * i, 1f));
        _host.RunFrames(20);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "a frame of 20 runners and strikes")]
    public void Frame()
    {
        var audio = _host.World.Audio;
        _frame++;
        for (int i = 0; i < _loops.Count; i++)
            audio.Place(_loops[i], MathF.Sin(_frame * 0.01f + i), 0.3f + 0.3f * MathF.Abs(MathF.Cos(_frame * 0.02f + i)));
        if (_frame % 6 == 0) audio.Play(audio.GetClip(SoundBank.ATTACK_SWORD)!, 0.5f, false, AudioBus.Effects, 0.2f, 1f, 1f);
        _host.RunFrames(1);
    }
}
