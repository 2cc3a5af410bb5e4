namespace Vanguard.Engine.Audio;

/// The two volume groups a player can set apart.
public enum AudioBus { Effects, Music }

/// What a channel is to play: the take of the clip, the slot of the clip's own pool (0 ..
/// VOICES_PER_CLIP - 1, so a device can keep one playback copy per slot), the final volume (bus, mute,
/// placement and ducking applied), the pan (-1 left .. 1 right) and the pitch (1: as recorded).
public readonly record struct VoiceStart(AudioClip Clip, int Variant, int Slot, float Volume, float Pan, float Pitch, bool Loop, AudioBus Bus);

/// The sound device, told exactly what to play. The audio system decides which voices exist; a
/// backend only starts, stops, sets the volume and pan of its numbered channels (0 .. CHANNELS - 1).
public interface IAudioBackend : IDisposable
{
    bool IsAvailable { get; }
    void Start(int channel, in VoiceStart voice);
    void Stop(int channel);
    void SetVolume(int channel, float volume);
    void SetPan(int channel, float pan);
    /// Once a frame, after the frame's plays, with the frame's unscaled seconds.
    void Update(float seconds);
}

/// No device: nothing is heard, and the game keeps every source's state as if it were.
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;
    public void Start(int channel, in VoiceStart voice) { }
    public void Stop(int channel) { }
    public void SetVolume(int channel, float volume) { }
    public void SetPan(int channel, float pan) { }
    public void Update(float seconds) { }
    public void Dispose() { }
}

/// Two devices told the same: the speakers and a recording of the mix.
public sealed class TeeAudioBackend(IAudioBackend first, IAudioBackend second) : IAudioBackend
{
    public bool IsAvailable => first.IsAvailable || second.IsAvailable;

    public void Start(int channel, in VoiceStart voice)
    {
        first.Start(channel, voice);
        second.Start(channel, voice);
    }

    public void Stop(int channel)
    {
        first.Stop(channel);
        second.Stop(channel);
    }

    public void SetVolume(int channel, float volume)
    {
        first.SetVolume(channel, volume);
        second.SetVolume(channel, volume);
    }

    public void SetPan(int channel, float pan)
    {
        first.SetPan(channel, pan);
        second.SetPan(channel, pan);
    }

    public void Update(float seconds)
    {
        first.Update(seconds);
        second.Update(seconds);
    }

    public void Dispose()
    {
        first.Dispose();
        second.Dispose();
    }
}
