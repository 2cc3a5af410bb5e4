using System.Buffers.Binary;

namespace Vanguard.Engine.Audio;

/// 16-bit PCM WAV: the header written in front of a recording, and files read back whole.
public static class WavFile
{
    public const int HEADER_BYTES = 44;

    /// A RIFF/WAVE header for 16-bit PCM of this many data bytes.
    public static void WriteHeader(Span<byte> header, int sampleRate, int channels, long dataBytes)
    {
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], 36 + data);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], data);
    }

    /// A mono clip as a whole 16-bit WAV file in memory.
    public static byte[] Encode(AudioClip clip)
    {
        var bytes = new byte[HEADER_BYTES + clip.Samples.Length * 2];
        WriteHeader(bytes, clip.SampleRate, 1, clip.Samples.Length * 2L);
        for (int i = 0; i < clip.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(HEADER_BYTES + 2 * i), ToPcm(clip.Samples[i]));
        return bytes;
    }

    public static short ToPcm(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * 32767f);

    /// A 16-bit PCM file: its rate, channel count and interleaved samples. A file cut short (a run
    /// that was killed) gives the samples it holds; anything else that is not such a file throws.
    public static (int SampleRate, int Channels, short[] Samples) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path}: not a WAV file");
        int rate = 0, channels = 0, bits = 0;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= bytes.Length)
            {
                if (BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body)) != 1) throw new InvalidDataException($"{path}: not PCM");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16 || channels <= 0) throw new InvalidDataException($"{path}: only 16-bit PCM after a format chunk is read");
                // A header never patched says 0 bytes: take what the file holds.
                long available = bytes.Length - body;
                long count = size == 0 || size > available ? available : size;
                var samples = new short[count / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 2 * i));
                return (rate, channels, samples);
            }
            at = body + (int)Math.Min(size + (size & 1), bytes.Length);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}

/// A device that is a file: mixes every voice in software and writes the mix as a 44.1 kHz 16-bit
/// stereo WAV. Its time base is the frame clock: each frame adds exactly that frame's seconds of samples.
/// A write that fails (a full disk) stops the mix and is kept in <see cref="Failure"/>: the frame loop
/// reads it and ends the run with one line, and nothing here throws into a frame or a dispose.
public sealed class WavAudioBackend : IAudioBackend
{
    private readonly Stream _stream;
    private readonly SoftwareMixer _mixer = new();
    private float[] _mix = new float[4096];
    private byte[] _bytes = new byte[4096];
    private double _pending;
    private long _dataBytes;
    private long _patchedAt;
    private bool _disposed;

    public WavAudioBackend(Stream stream)
    {
        _stream = stream;
        Span<byte> header = stackalloc byte[WavFile.HEADER_BYTES];
        WavFile.WriteHeader(header, SoftwareMixer.RATE, 2, 0);
        _stream.Write(header);
    }

    /// A new file or an existing regular one, never a pipe, a device or a link (they keep what they are).
    public static WavAudioBackend Create(string path)
    {
        var stream = Storage.DataFiles.OpenOutput(path);
        try { return new(stream); }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public bool IsAvailable => true;
    public long FramesWritten => _dataBytes / 4;
    public long LimitedFrames => _mixer.Limiter.LimitedFrames;

    /// Why the mix stopped being written, or null while every write has gone through.
    public string? Failure { get; private set; }

    /// The mixer behind the file: its limiter and its bus tap.
    public SoftwareMixer Mixer => _mixer;

    public void Start(int channel, in VoiceStart voice) => _mixer.Start(channel, voice);
    public void Stop(int channel) => _mixer.Stop(channel);
    public void SetVolume(int channel, float volume) => _mixer.SetVolume(channel, volume);
    public void SetPan(int channel, float pan) => _mixer.SetPan(channel, pan);

    public void Update(float seconds)
    {
        if (_disposed || Failure is not null) return;
        _pending += seconds * (double)SoftwareMixer.RATE;
        int frames = (int)Math.Floor(_pending + 1e-6);
        _pending -= frames;
        if (frames <= 0) return;
        if (_mix.Length < frames * 2)
        {
            _mix = new float[frames * 2];
            _bytes = new byte[frames * 4];
        }
        _mixer.Render(_mix, frames);
        for (int i = 0; i < frames * 2; i++)
            BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(2 * i), WavFile.ToPcm(_mix[i]));
        try
        {
            _stream.Write(_bytes, 0, frames * 4);
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Failure ??= e.Message;
            return;
        }
        _dataBytes += frames * 4L;
        // Sizes in the header every second of sound, so a run that is killed leaves a file that plays.
        if (_dataBytes - _patchedAt >= SoftwareMixer.RATE * 4L) PatchHeader();
    }

    private void PatchHeader()
    {
        _patchedAt = _dataBytes;
        if (Failure is not null || !_stream.CanSeek) return;
        try
        {
            long end = _stream.Position;
            Span<byte> header = stackalloc byte[WavFile.HEADER_BYTES];
            WavFile.WriteHeader(header, SoftwareMixer.RATE, 2, _dataBytes);
            _stream.Position = 0;
            _stream.Write(header);
            _stream.Position = end;
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Failure ??= e.Message;
        }
    }

    private static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        PatchHeader();
        // Bytes a full disk did not take are dropped with the stream.
        try
        {
            if (Failure is null) _stream.Flush();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Failure ??= e.Message;
        }
        try
        {
            _stream.Dispose();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Failure ??= e.Message;
        }
    }
}
