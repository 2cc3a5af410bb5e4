using Vanguard.Engine;
using Vanguard.Engine.Audio;

namespace Vanguard.Game;

// Stand-ins until the sound players land: the effect player that coin bursts ring.
public abstract partial class AudioPlayer : Behaviour
{
    public void Play(AudioClip? clip) { }
}

public partial class EffectSounds : AudioPlayer
{
    public AudioClip? EffectSound;
    public float DelayToDestroy = 1;
}
