/*
 * Turns each device call into an entry in one growing list, stamped with a frame number that
 * Update advances and the clip name last started on that channel.
 */
namespace Vanguard.Engine.Audio;

/// A device that writes down what it is told, frame by frame: checks and probes read what the game played.
public sealed class RecordingAudioBackend : IAudioBackend
{
    public enum Kind { Start, Stop, Volume, Pan }

    /// <summary>
    /// Check Kind before reading the values: a pan entry carries volume 0 and a volume entry pan 0,
    /// whatever the channel was started with.
    /// </summary>
    public readonly record struct Entry(long Frame, Kind Kind, int Channel, string Clip, float Volume, bool Loop, float Pan = 0, float Pitch = 1, int Variant = 0);

    /// <summary>
    /// A stop does not clear the name, so a volume change after it still names the old clip; a
    /// channel never started gives an empty name.
    /// </summary>
    private readonly string?[] _playing = new string?[AudioSystem.CHANNELS];
    private long _frame = 1;

    public List<Entry> Entries { get; } = new();
    public bool IsAvailable => false;

    /// Clip names started, in order.
    public IEnumerable<string> Started => Entries.Where(e => e.Kind == Kind.Start).Select(e => e.Clip);

    public int Starts(string clip) => Entries.Count(e => e.Kind == Kind.Start && e.Clip == clip);

    public void Start(int channel, in VoiceStart voice)
    {
        _playing[channel] = voice.Clip.Name;
        Entries.Add(new Entry(_frame, Kind.Start, channel, voice.Clip.Name, voice.Volume, voice.Loop, voice.Pan, voice.Pitch, voice.Variant));
    }

    public void Stop(int channel) => Entries.Add(new Entry(_frame, Kind.Stop, channel, _playing[channel] ?? "", 0, false));

    public void SetVolume(int channel, float volume) => Entries.Add(new Entry(_frame, Kind.Volume, channel, _playing[channel] ?? "", volume, false));

    public void SetPan(int channel, float pan) => Entries.Add(new Entry(_frame, Kind.Pan, channel, _playing[channel] ?? "", 0, false, pan));

    /// <summary>
    /// Counts calls and ignores their length: entries before the first call are frame 1, those
    /// after it frame 2.
    /// </summary>
    public void Update(float seconds) => _frame++;

    public void Dispose() { }
}
