using System.Collections;
using System.Numerics;
using Vanguard.Engine.Audio;
using Vanguard.Engine.Core;
using Vanguard.Engine.Scenes;
using Vanguard.Engine.Routines;

namespace Vanguard.Game.Services;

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
        if (_audioSource.Exists()) _audioSource!.Bus = IsMusic ? AudioBus.Music : AudioBus.Effects;
        return _audioSource.Exists();
    }

    /// Music only: the clip the scene asks for now (none: the source's own).
    protected virtual AudioClip? WantedMusic() => null;

    /// Clips this player holds on its source, looping, rather than layering them once.
    protected virtual bool Loops(AudioClip clip) => false;

    public void Play(AudioClip? clip)
    {
        var settings = Settings;
        if (!settings.Exists()) return;
        if (!settings.Initialized) settings.InitializeManager();
        if (!FindSource()) return;
        var source = _audioSource!;
        if (IsMusic)
        {
            if (source.IsPlaying)
            {
                if (ReferenceEquals(_paingClip, source.Clip)) return;
                Stop();
            }
            if (!settings.IsMusicOn) return;
            if (WantedMusic() is { } wanted) source.Clip = wanted;
            // Music that was silenced while its switch was off comes back at its own volume.
            if (source.Volume == 0f) source.Volume = Volume;
            source.Play();
            IsPlaying = true;
            _paingClip = source.Clip;
            return;
        }
        if (!settings.IsSoundsOn || clip is null) return;
        if (Loops(clip))
        {
            // A loop is held on the source: the same one is not restarted, another one replaces it.
            if (source.IsPlaying)
            {
                if (ReferenceEquals(_paingClip, clip)) return;
                Stop();
            }
            source.Clip = clip;
            source.Loop = true;
            source.Volume = Volume;
            source.Play();
            _paingClip = clip;
            IsPlaying = true;
            return;
        }
        // One-shots layer over the loop and over each other: ten coins are ten sounds.
        source.Volume = Volume;
        source.PlayOneShot(clip);
        IsPlaying = true;
    }

    /// A sound player's one-shot placed at a world point rather than at its own object, at a pitch
    /// (a step of a scale); obeys the sounds switch as Play does.
    public void PlayAt(AudioClip clip, Vector3 at, float pitch = 1f)
    {
        var settings = Settings;
        if (!settings.Exists() || IsMusic) return;
        if (!settings.Initialized) settings.InitializeManager();
        if (!settings.IsSoundsOn || !FindSource()) return;
        var (pan, gain) = World.Audio.Place(at);
        World.Audio.Play(clip, _audioSource!.Volume, false, _audioSource.Bus, pan, gain, pitch);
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

/// Music that starts at once and starts again whenever it is not playing. It plays the theme the
/// loaded scene asks for (a `SceneMusic`), else its own, and crosses from one to the other as scenes
/// change.
public partial class BackgroundMusic : AudioPlayer
{
    public const float CROSS_FADE_SECONDS = 1.5f;

    protected override void OnFirstEnable()
    {
        IsMusic = true;
        InitAudioSourceVolume();
        if (_audioSource.Exists()) Play(null);
    }

    protected override void Update()
    {
        if (!_audioSource.Exists()) return;
        if (!IsPlaying)
        {
            Play(null);
            return;
        }
        var source = _audioSource!;
        if (WantedMusic() is not { } wanted || ReferenceEquals(wanted, source.Clip) || !source.IsPlaying) return;
        source.CrossFadeTo(wanted, CROSS_FADE_SECONDS);
        _paingClip = wanted;
    }

    protected override AudioClip? WantedMusic()
    {
        string name = World.Services.Find<SceneMusic>() is { } scene && scene.IsActiveAndEnabled && scene.ClipName.Length > 0 ? scene.ClipName : ClipName;
        return name.Length > 0 ? World.Audio.GetClip(name) ?? _audioSource?.Clip : _audioSource?.Clip;
    }
}

/// The theme a scene plays while it is loaded, in place of the background music's own.
public sealed class SceneMusic : Behaviour
{
    public string ClipName = "";

    protected override void OnEnable() => World.Services.Set(this);

    protected override void OnDisable()
    {
        if (ReferenceEquals(World.Services.Find<SceneMusic>(), this)) World.Services.Set<SceneMusic>(null);
    }
}

/// The battle's start, victory and defeat sounds.
public partial class BattleSounds : AudioPlayer
{
    /// A merged crystal's chime, played at the crystal with its level's pitch.
    public AudioClip? Chime;
    public AudioClip? StartBattle;
    public AudioClip? Victory;
    public AudioClip? Fiasco;

    protected override void OnFirstEnable() => IsMusic = false;
}

/// A one-off effect sound, optionally played at start and then destroyed with its object.
public partial class EffectSounds : AudioPlayer
{
    public AudioClip? EffectSound;
    public float DelayToDestroy = 1f;
    public float Delay;
    public bool NeedsPlayOnStart;

    // The delayed play's body and wait: a burst's sound plays with every one of its kept copies.
    [KeptOnReuse] private DelayedPlay? _play;
    [KeptOnReuse] private WaitSeconds? _wait;

    protected override void OnFirstEnable()
    {
        IsMusic = false;
        if (!NeedsPlayOnStart) return;
        if (_play?.IsFreeFor(this) != true) _play = new DelayedPlay(this);
        StartRoutine(_play.Rewound());
        if (DelayToDestroy > 0) World.Destroy(SceneObject, DelayToDestroy);
    }

    // As Play(clip, delay): the wait, then the sound.
    private sealed class DelayedPlay(EffectSounds sounds) : Vanguard.Game.Combat.ReusableRoutine(sounds)
    {
        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            if (step == 0)
            {
                if (sounds._wait is null || sounds._wait.Seconds != sounds.Delay) sounds._wait = Wait.Seconds(sounds.Delay);
                wait = sounds._wait;
                return true;
            }
            sounds.Play(sounds.EffectSound);
            return false;
        }
    }
}

/// Interface sounds: the action sound.
public partial class UiSounds : AudioPlayer
{
    public AudioClip? Clip1;

    protected override void OnFirstEnable() => IsMusic = false;

    public void ActionSoundPlay()
    {
        if (Clip1 is not null) Play(Clip1);
    }
}

/// A unit's run and walk loops, and its attack, heal, hit and death sounds.
public partial class UnitSounds : AudioPlayer
{
    public AudioClip? Run;
    public AudioClip? Walk;
    public AudioClip? Attack;
    public AudioClip? GetDamage;
    /// The heal cycle's sound in place of the attack sound; none plays the attack sound.
    public AudioClip? Heal;
    public AudioClip? Death;

    protected override void OnFirstEnable() => IsMusic = false;

    protected override bool Loops(AudioClip clip) => ReferenceEquals(clip, Run) || ReferenceEquals(clip, Walk);

    public void StopRun()
    {
        if (_audioSource.Exists() && _audioSource.IsPlaying && ReferenceEquals(_paingClip, Run)) Stop();
    }

    public void StopWalk()
    {
        if (_audioSource.Exists() && _audioSource.IsPlaying && ReferenceEquals(_paingClip, Walk)) Stop();
    }
}
