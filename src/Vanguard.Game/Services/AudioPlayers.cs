using System.Collections;
using Vanguard.Engine;
using Vanguard.Engine.Audio;

namespace Vanguard.Game;

/// Plays through the audio source on its own object and obeys the music or the sounds switch.
public abstract partial class AudioPlayer : Behaviour
{
    public bool IsMusic;
    public float Volume = 1f;
    public AudioClip? _paingClip;
    public bool IsPlaying;
    /// Music only: the clip by name when the source has none yet (clips may be made after the scene).
    public string ClipName = "";

    protected AudioSource? _audioSource;
    private bool _firstEnable = true;

    public AudioSource? Source => _audioSource;

    protected override void Awake()
    {
        _audioSource = GetComponent<AudioSource>();
        if (_audioSource.Exists())
        {
            Volume = _audioSource.Volume;
            IsPlaying = _audioSource.IsPlaying;
        }
    }

    protected override void OnEnable()
    {
        if (!_firstEnable) return;
        _firstEnable = false;
        OnFirstEnable();
    }

    protected virtual void OnFirstEnable() { }

    private static SettingsManager? Settings => SettingsManager.Instance;

    private bool SwitchOn(SettingsManager settings) => IsMusic ? settings.IsMusicOn : settings.IsSoundsOn;

    public void InitAudioSourceVolume()
    {
        var settings = Settings;
        if (!FindSource() || !settings.Exists()) return;
        if (!settings.Initialized) settings.InitializeManager();
        _audioSource!.Volume = SwitchOn(settings) ? Volume : 0f;
    }

    private bool FindSource()
    {
        if (!_audioSource.Exists()) _audioSource = GetComponent<AudioSource>();
        return _audioSource.Exists();
    }

    public void Play(AudioClip? clip)
    {
        var settings = Settings;
        if (!settings.Exists()) return;
        if (!settings.Initialized) settings.InitializeManager();
        if (!FindSource()) return;
        var source = _audioSource!;
        if (source.IsPlaying)
        {
            if (ReferenceEquals(_paingClip, clip)) return;
            Stop();
        }
        if (IsMusic)
        {
            if (!settings.IsMusicOn) return;
            if (source.Clip is null && ClipName.Length > 0) source.Clip = World.Audio.GetClip(ClipName);
            source.Play();
            IsPlaying = true;
            _paingClip = source.Clip;
            if (source.Volume == 0f) source.Volume = 0.2f;
            return;
        }
        if (!settings.IsSoundsOn || clip is null) return;
        // The source plays the clip itself, so it reports playing for the clip's length and the
        // same clip is not restarted while it sounds.
        source.Clip = clip;
        source.Volume = Volume;
        source.Play();
        _paingClip = clip;
        IsPlaying = true;
    }

    public IEnumerator Play(AudioClip? clip, float delaySeconds)
    {
        yield return Wait.Seconds(delaySeconds);
        Play(clip);
    }

    public void Stop()
    {
        if (!FindSource()) return;
        _audioSource!.Stop();
        IsPlaying = false;
    }
}

/// Music that starts at once and starts again whenever it is not playing.
public partial class BackgroundMusic : AudioPlayer
{

    protected override void OnFirstEnable()
    {
        IsMusic = true;
        InitAudioSourceVolume();
        if (_audioSource.Exists()) Play(null);
    }

    protected override void Update()
    {
        if (_audioSource.Exists() && !IsPlaying) Play(null);
    }
}

/// The battle's start, victory and defeat sounds.
public partial class BattleSounds : AudioPlayer
{
    public AudioClip? StartBattle;
    public AudioClip? Victory;
    public AudioClip? Fiasco;
}

/// A one-off effect sound, optionally played at start and then destroyed with its object.
public partial class EffectSounds : AudioPlayer
{
    public AudioClip? EffectSound;
    public float DelayToDestroy = 1f;
    public float Delay;
    public bool NeedsPlayOnStart;

    protected override void OnFirstEnable()
    {
        IsMusic = false;
        if (!NeedsPlayOnStart) return;
        StartRoutine(Play(EffectSound, Delay));
        if (DelayToDestroy > 0) World.Destroy(SceneObject, DelayToDestroy);
    }
}

/// Interface sounds: the action sound and a second one.
public partial class UiSounds : AudioPlayer
{
    public AudioClip? Clip1;
    public AudioClip? Clip2;

    protected override void OnFirstEnable() => IsMusic = false;

    public void ActionSoundPlay()
    {
        if (Clip1 is not null) Play(Clip1);
    }

    public void ActionSoundPlay2()
    {
        if (Clip2 is not null) Play(Clip2);
    }
}

/// A unit's run, walk, attack and hit sounds.
public partial class UnitSounds : AudioPlayer
{
    public AudioClip? Run;
    public AudioClip? Walk;
    public AudioClip? Attack;
    public AudioClip? GetDamage;

    protected override void OnFirstEnable() => IsMusic = false;

    public void StopRun()
    {
        if (_audioSource.Exists() && _audioSource.IsPlaying && ReferenceEquals(_paingClip, Run)) Stop();
    }

    public void StopWalk()
    {
        if (_audioSource.Exists() && _audioSource.IsPlaying && ReferenceEquals(_paingClip, Walk)) Stop();
    }
}
