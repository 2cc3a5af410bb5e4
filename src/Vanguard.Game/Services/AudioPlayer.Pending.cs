using Vanguard.Engine;
using Vanguard.Engine.Audio;

namespace Vanguard.Game;

// Placeholders until the sound players land: the interface's players.
public abstract partial class AudioPlayer : Behaviour
{
    public void Play(AudioClip? clip) { }
}

public partial class UiSounds : AudioPlayer
{
    public void ActionSoundPlay() { }
}

public partial class EffectSounds : AudioPlayer
{
    public AudioClip? EffectSound;
}
