using Vanguard.Engine.Core;
using Vanguard.Engine.Scenes;

namespace Vanguard.Engine.Audio;

/// Plays its own clip (looped or once) and layered one-shots on top. It keeps its playing state in
/// game terms, so the rules behave the same with or without a sound device. A spatial source is
/// placed where its object stands, through the world's listener; its own clip follows it as it moves.
public sealed class AudioSource : Behaviour
{
    private const int ONE_SHOTS = 8;

    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake;
    public AudioBus Bus;
    /// Panned by its screen position and quieter with distance; off for the interface and music.
    public bool Spatial;
    private float _volume = 1f;
    private int _voice;
    private float _playedSeconds;
    private bool _playing;
    // The layered one-shots still sounding, so StopAll can cut them; a ring, the oldest forgotten.
    [KeptOnReuse] private int[]? _oneShots;
    private int _nextOneShot;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) World.Audio.SetVolume(_voice, _volume);
        }
    }

    /// Whether the source's own clip plays; layered one-shots do not count.
    public bool IsPlaying => _playing;

    /// The audio system's handle of the own clip's voice (0: none).
    public int Voice => _voice;

    /// Layered one-shots of this source sounding now.
    public int OneShotsPlaying
    {
        get
        {
            if (_oneShots is null) return 0;
            int n = 0;
            foreach (int voice in _oneShots)
                if (voice != 0 && World.Audio.IsPlaying(voice)) n++;
            return n;
        }
    }

    public void Play()
    {
        Stop();
        if (Clip is null) return;
        var (pan, gain) = Placement();
        _voice = World.Audio.Play(Clip, _volume, Loop, Bus, pan, gain, 1f);
        _playedSeconds = 0;
        _playing = true;
    }

    /// Changes the own clip to another over `seconds`: the old one fades out as the new one fades in
    /// from silence, both at once, so a change of music has neither a gap nor a jump.
    public void CrossFadeTo(AudioClip clip, float seconds)
    {
        if (_voice != 0) World.Audio.FadeTo(_voice, 0f, seconds, stopAtEnd: true);
        _voice = 0;
        Clip = clip;
        var (pan, gain) = Placement();
        _voice = World.Audio.Play(clip, 0f, Loop, Bus, pan, gain, 1f);
        World.Audio.FadeTo(_voice, _volume, seconds, stopAtEnd: false);
        _playedSeconds = 0;
        _playing = true;
    }

    /// Plays a clip once on top of whatever plays now; it does not change IsPlaying. `pitch` multiplies
    /// the clip's own random spread (a chime set a step higher).
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f, float pitch = 1f)
    {
        if (clip is null) return;
        var (pan, gain) = Placement();
        int voice = World.Audio.Play(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), false, Bus, pan, gain, pitch);
        if (voice == 0) return;
        _oneShots ??= new int[ONE_SHOTS];  // a source made outside a world (tests) has none yet
        _oneShots[_nextOneShot] = voice;
        _nextOneShot = (_nextOneShot + 1) % ONE_SHOTS;
    }

    /// Stops the source's own clip; one-shots already layered play out.
    public void Stop()
    {
        if (_voice != 0) World.Audio.Stop(_voice);
        _voice = 0;
        _playing = false;
    }

    /// Stops the own clip and every layered one-shot.
    public void StopAll()
    {
        Stop();
        if (_oneShots is null) return;
        for (int i = 0; i < _oneShots.Length; i++)
        {
            if (_oneShots[i] != 0) World.Audio.Stop(_oneShots[i]);
            _oneShots[i] = 0;
        }
    }

    private (float Pan, float Gain) Placement() => Spatial && SceneObject is { } obj ? World.Audio.Place(obj.Transform.Position) : (0f, 1f);

    // Made with the object, so a battle's first strikes allocate nothing.
    protected internal override void Awake() => _oneShots ??= new int[ONE_SHOTS];

    protected internal override void Start()
    {
        if (PlayOnAwake && !_playing) Play();
    }

    protected internal override void Update()
    {
        if (!_playing || Clip is null) return;
        if (Loop)
        {
            // A loop moves with its object: steps cross the field as the runner does.
            if (Spatial && _voice != 0)
            {
                var (pan, gain) = Placement();
                World.Audio.Place(_voice, pan, gain);
            }
            return;
        }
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
        _oneShots = null;
        _nextOneShot = 0;
    }

    internal override void ResetForReuse(Component template)
    {
        var oneShots = _oneShots;
        base.ResetForReuse(template);
        if (oneShots is not null) Array.Clear(oneShots);
        _oneShots = oneShots;
    }
}
