namespace Vanguard.Engine.Audio;

/// Plays a clip (looped or once) and layered one-shots. Keeps its playing state in game terms, so
/// the rules behave the same with or without a sound device.
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake;
    private float _volume = 1f;
    private int _voice;
    private float _playedSeconds;
    private bool _playing;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) World.Audio.Backend.SetVolume(_voice, _volume);
        }
    }

    public bool IsPlaying => _playing;

    public void Play()
    {
        Stop();
        if (Clip is null) return;
        _voice = World.Audio.Backend.Play(Clip, _volume, Loop);
        _playedSeconds = 0;
        _playing = true;
    }

    /// Plays a clip on top of whatever plays now; it does not change IsPlaying.
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        World.Audio.Backend.Play(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), false);
    }

    public void Stop()
    {
        if (_voice != 0) World.Audio.Backend.Stop(_voice);
        _voice = 0;
        _playing = false;
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && !_playing) Play();
    }

    protected internal override void Update()
    {
        if (!_playing || Loop || Clip is null) return;
        _playedSeconds += Time.UnscaledDeltaTime;
        if (_playedSeconds >= Clip.Length)
        {
            _playing = false;
            _voice = 0;
        }
    }

    protected internal override void OnDisable() => Stop();

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _voice = 0;
        _playing = false;
        _playedSeconds = 0;
    }
}
