/*
 * Offers clip fields and sound switches that callers can set, behind methods with empty bodies, so
 * calling them plays nothing.
 */
using System.Collections;
using Vanguard.Engine;
using Vanguard.Engine.Audio;

namespace Vanguard.Game;

// Placeholders until the sound players land: what units and the battle outcome play.
public partial class EffectSounds : Behaviour
{
    public AudioClip? EffectSound;
    public float DelayToDestroy = 1;

    public void Play(AudioClip? clip) { }
    /// <summary>
    /// Ends on its first step, so a routine running it does not wait for delaySeconds.
    /// </summary>
    public IEnumerator Play(AudioClip? clip, float delaySeconds) { yield break; }
}

public partial class UnitSounds : Behaviour
{
    public AudioClip? Run;
    public AudioClip? Walk;
    public AudioClip? Attack;
    public AudioClip? GetDamage;

    public void Play(AudioClip? clip) { }
    public void StopRun() { }
    public void StopWalk() { }
}

public partial class SettingsManager : Singleton<SettingsManager>
{
    public bool IsSoundsOn = true;
    public bool IsMusicOn = true;

    /// <summary>
    /// Writes nothing, so a changed switch lives only in its field.
    /// </summary>
    public void SaveSettings() { }
    public void StartAllBackgroundMusic(bool on) { }
    public void StopAllBackgroundMusic() { }
}
