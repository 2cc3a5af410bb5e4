/*
 * Turns a Replay into bytes and back. Write and Read are mirror images: the fields carry no tags,
 * so both must handle them in the same order and widths, and a change to one needs the same change
 * in the other. Write appends through Writer to a growing list, while Read moves Reader's Offset
 * forward field by field. Some fields bound later ones (the board size limits input cells, the
 * frame count limits inputs and checkpoints), so their order matters for checking too. A refused
 * file surfaces as ReplayFileException, which ReplayLibrary.Read turns into an entry with its
 * problem.
 */
using Vanguard.Engine.Platform;
using System.Buffers.Binary;
using System.Text;
using Vanguard.Game.Board;
using Vanguard.Game.Core;

namespace Vanguard.Game.Replays;

/// A replay file that cannot be played: what is wrong, and where in the file when a field is.
public sealed class ReplayFileException(string message, long offset = -1) : Exception(message)
{
    /// Byte offset of the field found wrong, or -1 when the file as a whole is refused.
    public long Offset { get; } = offset;
}

/// The replay file: a small versioned binary, little-endian, sealed by a CRC-32 at its end. Files come
/// from elsewhere too, so reading checks the size first, then the marker and the format version, then
/// every field's range, and refuses with the offset of the first one that is wrong.
public static class ReplayFile
{
    public const string EXTENSION = ".cvreplay";
    /// <summary>
    /// Read accepts exactly this number, so any change to the order, width or meaning of a field
    /// needs a new one, or older files would be misread.
    /// </summary>
    public const int FORMAT_VERSION = 1;
    /// Far above a long battle (a level-16 battle is about 2 KB); a larger file is refused unread.
    public const int MAX_BYTES = 256 * 1024;
    public const int MAX_INPUTS = 100_000;
    /// Two hours of battle at 60 frames a second.
    public const int MAX_FRAMES = 60 * 60 * 60 * 2;
    /// <summary>
    /// Highest level index for the campaign and challenges; later modes use Level for other things
    /// and get the wider MAX_MODE_ARGUMENT.
    /// </summary>
    public const int MAX_LEVEL = 10_000;
    /// The last day a calendar holds, for a day's battle.
    public static readonly int MAX_MODE_ARGUMENT = DateOnly.MaxValue.DayNumber;
    public const int MAX_UNIT_LEVEL = 10_000;
    /// <summary>
    /// Limit for lines and for columns separately, not for their product.
    /// </summary>
    public const int MAX_CELLS = 32;

    private static readonly byte[] Marker = "CVRP"u8.ToArray();

    /// <summary>
    /// Checks no ranges except the length of texts: the byte casts keep the low eight bits, so the
    /// replay must already be within the limits Read sets. ContentHash and RandomState go out
    /// without a count and must hold exactly LENGTH bytes and four words.
    /// </summary>
    public static byte[] Write(Replay replay)
    {
        var w = new Writer();
        w.Bytes(Marker);
        w.U16(FORMAT_VERSION);
        w.Text(replay.GameVersion);
        w.Bytes(replay.ContentHash);
        w.VarInt(replay.Level);
        w.U8(replay.Mode);
        w.I32(replay.Seed);
        foreach (var s in replay.RandomState) w.U32(s);
        w.U8((byte)replay.Lines);
        w.U8((byte)replay.Columns);
        w.U8((byte)replay.StartSpeed);
        w.U8((byte)replay.Squad.Count);
        foreach (var unit in replay.Squad)
        {
            w.U8((byte)unit.Color);
            w.Text(unit.Name);
            w.VarInt(unit.Level);
        }
        // SpecifyKind only labels the time as UTC; an unlabelled one would be taken as local and
        // shifted. Fractions of a second are lost.
        w.I64(new DateTimeOffset(DateTime.SpecifyKind(replay.RecordedAtUtc, DateTimeKind.Utc)).ToUnixTimeSeconds());
        w.U8((byte)replay.Outcome);
        w.U8((byte)replay.Stars);
        w.VarInt(replay.Frames);
        w.U64(replay.EventHash);
        w.VarInt(replay.EventCount);
        w.VarInt(replay.Inputs.Count);
        // Frames are stored as the distance from the previous input, which keeps them short:
        // inputs at frames 10, 10 and 25 become 10, 0 and 15. The list must be in frame order, as
        // a step back gives a negative distance that Read refuses.
        int last = 0;
        foreach (var (frame, input) in replay.Inputs)
        {
            w.VarInt(frame - last);
            last = frame;
            w.U8((byte)input.Kind);
            if (HasCell(input.Kind))
            {
                w.U8((byte)input.Line);
                w.U8((byte)input.Column);
            }
            else if (HasValue(input.Kind)) w.U8((byte)input.Value);
        }
        w.VarInt(replay.Checkpoints.Count);
        foreach (var c in replay.Checkpoints) w.U32(c);
        // The sum is computed before U32 appends it, so it covers everything from the marker to
        // the last checkpoint and not itself. The span looks straight into the list's storage, so
        // nothing may be added while it is in use.
        w.U32(Crc32.Of(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(w.Written)));
        return w.Written.ToArray();
    }

    /// Reads a replay, refusing anything this game cannot play with a message that says why.
    public static Replay Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) throw new ReplayFileException("the file is empty");
        if (bytes.Length > MAX_BYTES) throw new ReplayFileException($"the file is {bytes.Length} bytes, more than a replay can be ({MAX_BYTES})");
        var r = new Reader(bytes);
        // Requiring the marker plus two bytes here is what lets Skip go without a bounds check and
        // the version be read whole.
        if (bytes.Length < Marker.Length + 2 || !bytes[..Marker.Length].SequenceEqual(Marker)) throw new ReplayFileException("this is not a replay file", 0);
        r.Skip(Marker.Length);
        int format = r.U16();
        if (format != FORMAT_VERSION)
            throw new ReplayFileException(format > FORMAT_VERSION ? $"the replay is of a newer format ({format}) than this game reads ({FORMAT_VERSION})" : $"the replay's format {format} is not one this game reads", Marker.Length);
        var replay = new Replay { GameVersion = r.Text("game version") };
        replay.ContentHash = r.Bytes(ContentFingerprint.LENGTH, "content hash");
        // The level's limit depends on the mode, which comes after it, so its offset is remembered
        // for the error raised once both are known.
        long levelAt = r.Offset;
        replay.Level = r.VarInt("level", 0, MAX_MODE_ARGUMENT);
        replay.Mode = r.U8("mode", 0, 15);
        // A campaign level or a challenge's is a level index; a day's battle keeps its day's number there.
        if (replay.Mode <= (byte)Modes.BattleMode.Challenge && replay.Level > MAX_LEVEL)
            throw new ReplayFileException($"the level {replay.Level} is out of range (0 to {MAX_LEVEL})", levelAt);
        replay.Seed = r.I32();
        for (int i = 0; i < 4; i++) replay.RandomState[i] = r.U32();
        // The four words have just been read, so the state began 16 bytes back.
        if ((replay.RandomState[0] | replay.RandomState[1] | replay.RandomState[2] | replay.RandomState[3]) == 0)
            throw new ReplayFileException("the random state is all zero", r.Offset - 16);
        replay.Lines = r.U8("board lines", 1, MAX_CELLS);
        replay.Columns = r.U8("board columns", 1, MAX_CELLS);
        replay.StartSpeed = r.U8("start speed", GridManager1.BATTLE_SPEEDS[0], GridManager1.BATTLE_SPEEDS[^1]);
        int squad = r.U8("squad size", 0, Replay.MAX_SQUAD);
        for (int i = 0; i < squad; i++)
        {
            var color = (ColorTypes)r.U8("squad colour", (int)ColorTypes.Red, (int)ColorTypes.Violet);
            long at = r.Offset;
            var name = r.Text("unit name");
            if (name.Length == 0 || name.Contains('/') || name.Contains(';')) throw new ReplayFileException($"the unit name '{name}' is not a unit's", at);
            replay.Squad.Add(new Replay.SquadUnit(color, name, r.VarInt("unit level", 1, MAX_UNIT_LEVEL)));
        }
        long recordedAt = r.I64();
        try { replay.RecordedAtUtc = DateTimeOffset.FromUnixTimeSeconds(recordedAt).UtcDateTime; }
        catch (ArgumentOutOfRangeException) { throw new ReplayFileException("the recording date is out of range", r.Offset - 8); }
        replay.Outcome = (ReplayOutcome)r.U8("outcome", 0, (int)ReplayOutcome.Defeat);
        replay.Stars = r.U8("stars", 0, GridManager1.MAX_STARS_COUNT);
        replay.Frames = r.VarInt("frame count", 0, MAX_FRAMES);
        replay.EventHash = r.U64();
        replay.EventCount = r.VarInt("event count", 0, int.MaxValue);
        int inputs = r.VarInt("input count", 0, MAX_INPUTS);
        int frame = 0;
        for (int i = 0; i < inputs; i++)
        {
            long at = r.Offset;
            // Both terms are at most MAX_FRAMES, since a sum beyond the battle's end stops the
            // loop, so the addition cannot overflow.
            frame += r.VarInt("input frame", 0, MAX_FRAMES);
            if (frame > replay.Frames) throw new ReplayFileException($"input {i} comes at frame {frame}, after the battle's end ({replay.Frames})", at);
            at = r.Offset;
            var kind = (BoardInputKind)r.U8("input kind", 1, (int)BoardInputKind.Release);
            var input = new BoardInput(kind);
            if (HasCell(kind)) input = input with { Line = r.U8("input line", 0, replay.Lines - 1), Column = r.U8("input column", 0, replay.Columns - 1) };
            else if (kind == BoardInputKind.Pause) input = input with { Value = r.U8("pause", 0, 1) };
            else if (kind == BoardInputKind.Speed) input = input with { Value = r.U8("speed", GridManager1.BATTLE_SPEEDS[0], GridManager1.BATTLE_SPEEDS[^1]) };
            replay.Inputs.Add(new Replay.TimedInput(frame, input));
        }
        // One checkpoint for each full interval at most: 150 frames allow 2, for frames 60 and
        // 120. Fewer are accepted.
        int checkpoints = r.VarInt("checkpoint count", 0, replay.Frames / Replay.CHECKPOINT_FRAMES);
        for (int i = 0; i < checkpoints; i++) replay.Checkpoints.Add(r.U32());
        // The seal is compared last, so damage that pushes a field out of range is reported as
        // that field, and the checksum catches what still reads as valid. Extra bytes after the
        // seal are refused before the comparison.
        long sealAt = r.Offset;
        uint seal = r.U32();
        if (r.Offset != bytes.Length) throw new ReplayFileException($"{bytes.Length - r.Offset} bytes follow the end of the replay", r.Offset);
        if (seal != Crc32.Of(bytes[..(int)sealAt])) throw new ReplayFileException("the file is damaged: its checksum does not match its content", sealAt);
        return replay;
    }

    /// <summary>
    /// Shared by Write and Read, so both agree on which kinds carry two cell bytes. A kind in
    /// neither this nor HasValue is stored as its kind byte alone.
    /// </summary>
    private static bool HasCell(BoardInputKind kind) => kind is BoardInputKind.Pick or BoardInputKind.FingerPick or BoardInputKind.Swap;
    /// <summary>
    /// Only Write asks this; Read has a branch for each kind because their ranges differ. A kind
    /// added here needs its branch there, or its value byte would be read as the next field.
    /// </summary>
    private static bool HasValue(BoardInputKind kind) => kind is BoardInputKind.Pause or BoardInputKind.Speed;

    private sealed class Writer
    {
        public readonly List<byte> Written = new(2048);

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            foreach (var b in bytes) Written.Add(b);
        }

        public void U8(byte v) => Written.Add(v);

        public void U16(int v)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v);
            Bytes(b);
        }

        public void U32(uint v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, v);
            Bytes(b);
        }

        public void I32(int v) => U32(unchecked((uint)v));

        public void U64(ulong v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(b, v);
            Bytes(b);
        }

        public void I64(long v) => U64(unchecked((ulong)v));

        /// <summary>
        /// Seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes AC
        /// 02. Values below 128 take one byte; a negative one takes five and is refused on reading.
        /// </summary>
        public void VarInt(int v)
        {
            uint u = (uint)v;
            while (u >= 0x80)
            {
                Written.Add((byte)(u | 0x80));
                u >>= 7;
            }
            Written.Add((byte)u);
        }

        /// <summary>
        /// The limit counts UTF-8 bytes, not characters, and keeps the length within its single
        /// byte.
        /// </summary>
        public void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            if (bytes.Length > Replay.MAX_NAME_LENGTH) throw new ArgumentException($"'{s}' is longer than {Replay.MAX_NAME_LENGTH} bytes");
            U8((byte)bytes.Length);
            Bytes(bytes);
        }
    }

    /// <summary>
    /// A cursor over the caller's bytes. As a struct it must stay in one variable: a copy would
    /// advance its own Offset and leave the first behind.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        public int Offset { get; private set; }

        /// <summary>
        /// The bounds check behind every read: it throws before Offset moves, giving the file's end
        /// as the place.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count, string what)
        {
            if (Offset + count > _bytes.Length) throw new ReplayFileException($"the file ends early, inside the {what}", _bytes.Length);
            var span = _bytes.Slice(Offset, count);
            Offset += count;
            return span;
        }

        public void Skip(int count) => Offset += count;
        public int U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, "format version"));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, "record"));
        public int I32() => unchecked((int)U32());
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, "record"));
        public long I64() => unchecked((long)U64());
        public byte[] Bytes(int count, string what) => Take(count, what).ToArray();

        public byte U8(string what, int min, int max)
        {
            int at = Offset;
            byte v = Take(1, what)[0];
            if (v < min || v > max) throw new ReplayFileException($"the {what} is {v}, outside {min} to {max}", at);
            return v;
        }

        /// <summary>
        /// Five bytes (shifts 0 to 28) cover 32 bits, so a sixth is refused, which also ends the
        /// loop on a run of continuation bytes. The comparison with int.MaxValue comes first so
        /// that the casts after it cannot turn negative.
        /// </summary>
        public int VarInt(string what, int min, int max)
        {
            int at = Offset;
            uint value = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28) throw new ReplayFileException($"the {what} is too long a number", at);
                byte b = Take(1, what)[0];
                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            if (value > int.MaxValue || (int)value < min || (int)value > max) throw new ReplayFileException($"the {what} is {value}, outside {min} to {max}", at);
            return (int)value;
        }

        /// <summary>
        /// The decoder is told to throw on invalid UTF-8 instead of putting replacement characters
        /// in. An error points at the length byte, where the field starts.
        /// </summary>
        public string Text(string what)
        {
            int at = Offset;
            int length = U8(what + " length", 0, Replay.MAX_NAME_LENGTH);
            var bytes = Take(length, what);
            try { return new UTF8Encoding(false, true).GetString(bytes); }
            catch (DecoderFallbackException) { throw new ReplayFileException($"the {what} is not text", at); }
        }
    }
}
