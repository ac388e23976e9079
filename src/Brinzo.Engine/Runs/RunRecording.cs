/*
 * Packs a finished run into bytes and unpacks such bytes into an equal run. Encode writes each
 * field through Writer into a plain buffer, compresses that with Brotli and puts the header in
 * front; Decode checks the header, has Inflate unpack the rest and reads the fields back through
 * Reader. The body holds no field names or offsets, so both sides must handle the same fields in
 * the same order and widths, and a change to one needs the same change in the other. Lists tied to
 * frames store gaps between frame numbers, which keeps most numbers to one byte. Whatever Decode
 * finds wrong ends in a RecordingRefusedException.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Brinzo.Engine;

/// <summary>A stored value a run began with, as the game read it.</summary>
public readonly record struct StoredValue(string Key, PreferenceValue Value);

/// <summary>The window's size from frame <see cref="Frame"/> on.</summary>
public readonly record struct ScreenChange(int Frame, int Width, int Height);

/// <summary>One frame's input that was not empty.</summary>
public readonly record struct InputFrame(int Frame, FrameInput Input);

/// <summary>
/// One run as the engine took it, enough to play it again: the seed of its random draws, the stored values and
/// the time scale it began with, every frame's time in whole milliseconds (and whether a full-screen ad held it),
/// the input of each frame that had some, the window's size, and the outside events. Its binary form is a short
/// plain header (a mark, the format's version, the game build's identity) and a compressed body.
/// </summary>
public sealed class RunRecording
{
    /// <summary>The form written now; a reader takes this one alone.</summary>
    public const byte FormatVersion = 1;

    /// <summary>No recording is longer than this, whatever it holds.</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>The most frames one recording holds (over an hour at 300 frames a second).</summary>
    public const int MaxFrames = 1 << 21;

    /// <summary>The longest frame a recording can hold.</summary>
    public const int MaxFrameMilliseconds = 60_000;

    /// <summary>The length of the game build's identity a recording carries.</summary>
    public const int BuildIdLength = 16;

    /// <summary>
    /// Inflate's buffer grows no further than this, so a small packed body cannot make the reader
    /// claim memory without end.
    /// </summary>
    internal const int MaxBodyBytes = 8 * 1024 * 1024;
    /// <summary>
    /// Counted in UTF-8 bytes, as Text stores its length, not in characters: "é" takes two of them.
    /// </summary>
    internal const int MaxTypedBytes = 256;
    internal const int MaxStored = 16;
    internal const int MaxStoredBytes = 256;
    /// <summary>
    /// Decode and Encode count on four bytes here: the version sits at offset 4 and the build's
    /// identity at offset 5, so a longer mark would mean moving both and HeaderLength.
    /// </summary>
    private static readonly byte[] Mark = "BRZR"u8.ToArray();

    /// <summary>True when <paramref name="data"/> begins as a recording does, with its mark.</summary>
    public static bool StartsWithMark(ReadOnlySpan<byte> data) => data.StartsWith(Mark);
    private const int HeaderLength = 4 + 1 + BuildIdLength;

    private readonly ushort[] _frames; // milliseconds << 1 | held

    /// <summary>
    /// Keeps the arrays and lists it is handed, not copies, so the caller must leave them alone
    /// afterwards; RunRecorder passes fresh arrays for the frames and lists. Encode further needs
    /// inputs and screens in strictly rising frame order, and events in rising order where equal
    /// frames are allowed.
    /// </summary>
    public RunRecording(byte[] buildId, uint seed, float startTimeScale, int startWidth, int startHeight,
        IReadOnlyList<StoredValue> stored, ushort[] frames, IReadOnlyList<InputFrame> inputs,
        IReadOnlyList<ScreenChange> screens, IReadOnlyList<RunEvent> events)
    {
        // The header gives the identity a fixed space, so any other length would shift or overrun
        // the body that follows it.
        if (buildId.Length != BuildIdLength) throw new ArgumentException($"a build identity is {BuildIdLength} bytes", nameof(buildId));
        BuildId = buildId;
        Seed = seed;
        StartTimeScale = startTimeScale;
        StartWidth = startWidth;
        StartHeight = startHeight;
        Stored = stored;
        _frames = frames;
        Inputs = inputs;
        Screens = screens;
        Events = events;
    }

    public byte[] BuildId { get; }
    public uint Seed { get; }
    public float StartTimeScale { get; }
    public int StartWidth { get; }
    public int StartHeight { get; }
    public IReadOnlyList<StoredValue> Stored { get; }
    public IReadOnlyList<InputFrame> Inputs { get; }
    public IReadOnlyList<ScreenChange> Screens { get; }
    public IReadOnlyList<RunEvent> Events { get; }

    /// <summary>The part of a physics step, in clock ticks, carried into the run's first frame from before it.</summary>
    public long StartPhysicsCarry { get; init; }

    public int FrameCount => _frames.Length;

    /// <summary>The milliseconds frame <paramref name="frame"/> was taken as.</summary>
    public int FrameMilliseconds(int frame) => _frames[frame] >> 1;

    /// <summary>Whether a full-screen ad held frame <paramref name="frame"/>: no scene code ran in it.</summary>
    public bool Held(int frame) => (_frames[frame] & 1) != 0;

    /// <summary>Real seconds the run took, held frames included.</summary>
    public double Seconds
    {
        get
        {
            // A long, since many frames pass what an int holds: 2,097,152 frames of 2,000 ms come
            // to over 4 billion. The shift drops the held bit and leaves the milliseconds; a run
            // without frames gives 0.
            long ms = 0;
            foreach (var f in _frames) ms += f >> 1;
            return ms / 1000.0;
        }
    }

    /// <summary>The frames as they are kept (<see cref="FrameCode"/>), a copy.</summary>
    public ushort[] CopyFrames() => (ushort[])_frames.Clone();

    /// <summary>A frame as it is kept: its milliseconds and whether it was held.</summary>
    public static ushort FrameCode(int milliseconds, bool held) =>
        (ushort)((Math.Clamp(milliseconds, 0, MaxFrameMilliseconds) << 1) | (held ? 1 : 0));

    public byte[] Encode()
    {
        // The body is built whole before packing, because the room the compressed form may need is
        // worked out from its length.
        var body = new ArrayBufferWriter<byte>(1024);
        var w = new Writer(body);
        w.U32(Seed);
        w.F32(StartTimeScale);
        w.U16(StartWidth);
        w.U16(StartHeight);
        w.Var(StartPhysicsCarry);
        w.Var(Stored.Count);
        foreach (var s in Stored)
        {
            w.Text(s.Key);
            w.Byte((byte)s.Value.Type);
            switch (s.Value.Type)
            {
                // The cast keeps the bit pattern, so a negative number survives: -1 goes out as
                // 0xFFFFFFFF and Decode's cast back to int gives -1 again.
                case PreferenceType.Int: w.U32((uint)s.Value.Int); break;
                case PreferenceType.Float: w.F32(s.Value.Float); break;
                // A null string is written as an empty one, and comes back as an empty one.
                default: w.Text(s.Value.String ?? ""); break;
            }
        }
        w.Var(_frames.Length);
        // An unheld frame of 16 ms is kept as 32 and takes one byte; codes up to 127, a held frame
        // of 63 ms, still fit in one, and longer frames take more.
        foreach (var f in _frames) w.Var(f);
        w.Var(Inputs.Count);
        // Starting at -1 lets the gap count the frames skipped between two inputs. Inputs at
        // frames 0 and 3 are written as 0 - (-1) - 1 = 0 and 3 - 0 - 1 = 2. Two inputs at one
        // frame would give -1, which the reader cannot take back.
        var last = -1;
        foreach (var (frame, input) in Inputs)
        {
            w.Var(frame - last - 1);
            last = frame;
            // One bit for each part that follows, so absent parts cost nothing. A press with typed
            // text gives 1 | 16 = 17. The parts must follow in the order below, which Decode
            // repeats: press, actions, keys, typing actions, text.
            var flags = (input.Pressed ? 1 : 0) | (input.Actions.Count > 0 ? 2 : 0) | (input.Keys.Count > 0 ? 4 : 0)
                | (input.TypingActions.Count > 0 ? 8 : 0) | (input.Typed.Length > 0 ? 16 : 0);
            w.Byte((byte)flags);
            if (input.Pressed)
            {
                w.F32(input.PressAt.X);
                w.F32(input.PressAt.Y);
            }
            w.Enums(input.Actions);
            w.Enums(input.Keys);
            w.Enums(input.TypingActions);
            if (input.Typed.Length > 0) w.Text(input.Typed);
        }
        w.Var(Screens.Count);
        last = -1;
        foreach (var s in Screens)
        {
            w.Var(s.Frame - last - 1);
            last = s.Frame;
            w.U16(s.Width);
            w.U16(s.Height);
        }
        w.Var(Events.Count);
        // Several events may fall in one frame, so the plain difference is stored, from 0 on, and
        // a gap of 0 means the same frame again. Events at frames 5, 5 and 9 are written as 5, 0
        // and 4.
        last = 0;
        foreach (var e in Events)
        {
            w.Var(e.Frame - last);
            last = e.Frame;
            // The kind has the low seven bits and the top bit says the event came before its
            // frame: kind 5 between frames becomes 0x85.
            w.Byte((byte)((e.Kind & 0x7F) | (e.BeforeFrame ? 0x80 : 0)));
        }

        // Room for the worst case, so that data which hardly compresses still fits; the slice at
        // the end cuts off what was not used.
        var packed = new byte[HeaderLength + BrotliEncoder.GetMaxCompressedLength(body.WrittenCount)];
        Mark.CopyTo(packed, 0);
        packed[4] = FormatVersion;
        BuildId.CopyTo(packed, 5);
        if (!BrotliEncoder.TryCompress(body.WrittenSpan, packed.AsSpan(HeaderLength), out var written, quality: 11, window: 22))
            throw new InvalidOperationException("the recording could not be compressed");
        return packed[..(HeaderLength + written)];
    }

    /// <summary>Reads a recording, checking everything in it; a recording that is not sound is refused with the reason.</summary>
    public static RunRecording Decode(ReadOnlySpan<byte> data)
    {
        // The size is tested before anything is unpacked, and the length before the mark, version
        // and identity are read at their fixed places.
        if (data.Length > MaxBytes) throw new RecordingRefusedException($"the recording is {data.Length} bytes, over the limit of {MaxBytes}");
        if (data.Length < HeaderLength || !data[..4].SequenceEqual(Mark)) throw new RecordingRefusedException("this is not a run's recording");
        if (data[4] != FormatVersion) throw new RecordingRefusedException($"the recording's format {data[4]} is not the one this game reads ({FormatVersion})");
        var buildId = data.Slice(5, BuildIdLength).ToArray();
        var body = Inflate(data[HeaderLength..]);
        var r = new Reader(body);

        var seed = r.U32();
        var scale = r.F32();
        // Written as a negated test so that NaN, for which every comparison is false, is refused
        // along with negative and infinite scales.
        if (!(scale >= 0 && float.IsFinite(scale))) throw Broken("its time scale is not one the game can have");
        var width = r.U16();
        var height = r.U16();
        if (width == 0 || height == 0) throw Broken("its window has no size");
        var carry = r.Var();
        // Var yields at most 35 bits and thus no negative number, so the upper bound is the one to
        // test.
        if (carry >= GameTime.TicksPerSecond) throw Broken("it starts with more than a physics step carried");

        var storedCount = r.Count(MaxStored, "stored values");
        var stored = new StoredValue[storedCount];
        for (var i = 0; i < storedCount; i++)
        {
            var key = r.Text(64);
            var type = r.Byte();
            PreferenceValue value = type switch
            {
                (byte)PreferenceType.Int => PreferenceValue.Of((int)r.U32()),
                (byte)PreferenceType.Float => PreferenceValue.Of(r.F32()),
                (byte)PreferenceType.String => PreferenceValue.Of(r.Text(MaxStoredBytes)),
                _ => throw Broken("a stored value has no known type"),
            };
            stored[i] = new StoredValue(key, value);
        }

        // The count is checked before the array is made, so a false one cannot ask for more than
        // MaxFrames entries.
        var frameCount = r.Count(MaxFrames, "frames");
        var frames = new ushort[frameCount];
        for (var i = 0; i < frameCount; i++)
        {
            var f = r.Var();
            if (f > (MaxFrameMilliseconds << 1 | 1)) throw Broken($"frame {i} is longer than any frame can be");
            frames[i] = (ushort)f;
        }

        // No more inputs than frames, as a frame has one at most.
        var inputCount = r.Count(frameCount, "input frames");
        var inputs = new InputFrame[inputCount];
        // Undoes the gaps Encode wrote: from -1, gaps of 0 and 2 lead to frames 0 and 3. A long,
        // because one gap may have 35 bits; once it is below frameCount it fits an int.
        long at = -1;
        for (var i = 0; i < inputCount; i++)
        {
            at += r.Var() + 1L;
            if (at >= frameCount) throw new RecordingRefusedException($"an input comes at frame {at}, past the recording's end at {frameCount} frames");
            // RunRecorder notes no input for a held frame, so one found here cannot come from a
            // real run.
            if ((frames[at] & 1) != 0) throw Broken($"an input comes in frame {at}, which an ad held");
            var flags = r.Byte();
            // Bits above the five known ones are refused, and so is 0, since a frame without input
            // is left out of the list altogether.
            if ((flags & ~31) != 0 || flags == 0) throw Broken($"the input of frame {at} is not one the game reads");
            var pressed = (flags & 1) != 0;
            // Arguments are evaluated from left to right, so X is read before Y, as Encode wrote
            // them.
            var pressAt = pressed ? new Vector2(r.F32(), r.F32()) : default;
            if (pressed && !(float.IsFinite(pressAt.X) && float.IsFinite(pressAt.Y))) throw Broken($"the press of frame {at} is nowhere");
            var actions = (flags & 2) != 0 ? r.Enums<InputAction>(at) : [];
            var keys = (flags & 4) != 0 ? r.Enums<Key>(at) : [];
            var typing = (flags & 8) != 0 ? r.Enums<InputAction>(at) : [];
            var typed = (flags & 16) != 0 ? r.Text(MaxTypedBytes) : "";
            if ((flags & 16) != 0 && typed.Length == 0) throw Broken($"the typing of frame {at} is empty");
            inputs[i] = new InputFrame((int)at, new FrameInput { Pressed = pressed, PressAt = pressAt, Actions = actions, Keys = keys, TypingActions = typing, Typed = typed });
        }

        var screenCount = r.Count(frameCount, "window sizes");
        var screens = new ScreenChange[screenCount];
        at = -1;
        for (var i = 0; i < screenCount; i++)
        {
            at += r.Var() + 1L;
            if (at >= frameCount) throw new RecordingRefusedException($"a window size comes at frame {at}, past the recording's end at {frameCount} frames");
            var (w, h) = (r.U16(), r.U16());
            if (w == 0 || h == 0) throw Broken($"the window of frame {at} has no size");
            screens[i] = new ScreenChange((int)at, w, h);
        }

        // Allows four events a frame and four more, whatever frames they share; the long factor
        // keeps the sum from being worked out as an int.
        var eventCount = r.Count(frameCount * 4L + 4, "events");
        var events = new RunEvent[eventCount];
        at = 0;
        for (var i = 0; i < eventCount; i++)
        {
            at += r.Var();
            if (at >= frameCount) throw new RecordingRefusedException($"an outside event comes at frame {at}, past the recording's end at {frameCount} frames");
            var b = r.Byte();
            events[i] = new RunEvent((int)at, (byte)(b & 0x7F), (b & 0x80) != 0);
        }
        // Bytes left over mean the fields were not read as they were written, so the recording is
        // refused even though each field passed.
        if (!r.AtEnd) throw Broken("it goes on past its end");
        return new RunRecording(buildId, seed, scale, width, height, stored, frames, inputs, screens, events) { StartPhysicsCarry = carry };
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so that it also serves inside a switch
    /// expression and the compiler sees that the path ends.
    /// </summary>
    private static RecordingRefusedException Broken(string what) => new($"the recording is broken: {what}");

    /// <summary>
    /// Unpacks into a buffer that doubles when full. The decoder keeps its state between calls, so
    /// each round hands it only the input not yet consumed and the free space after what is filled.
    /// </summary>
    private static byte[] Inflate(ReadOnlySpan<byte> packed)
    {
        using var decoder = new BrotliDecoder();
        var buffer = new byte[Math.Min(MaxBodyBytes, Math.Max(4096, packed.Length * 8))];
        var filled = 0;
        while (true)
        {
            var status = decoder.Decompress(packed, buffer.AsSpan(filled), out var consumed, out var written);
            packed = packed[consumed..];
            filled += written;
            switch (status)
            {
                case OperationStatus.Done:
                    // The compressed stream marks its own end; anything after it is not part of
                    // the body.
                    if (!packed.IsEmpty) throw Broken("it goes on past its end");
                    return buffer[..filled];
                case OperationStatus.DestinationTooSmall:
                    if (buffer.Length >= MaxBodyBytes) throw new RecordingRefusedException($"the recording unpacks to more than {MaxBodyBytes} bytes");
                    Array.Resize(ref buffer, Math.Min(MaxBodyBytes, buffer.Length * 2));
                    break;
                // Reached by damaged data and by data cut short, where the decoder asks for more
                // input than there is.
                default:
                    throw Broken("its body does not unpack");
            }
        }
    }

    private readonly struct Writer(ArrayBufferWriter<byte> to)
    {
        public void Byte(byte b) => to.Write([b]);

        public void U16(int v)
        {
            Span<byte> s = stackalloc byte[2];
            // Clamps instead of wrapping: a width of 70,000 is stored as 65,535, not as 4,464.
            BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)Math.Clamp(v, 0, ushort.MaxValue));
            to.Write(s);
        }

        public void U32(uint v)
        {
            Span<byte> s = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(s, v);
            to.Write(s);
        }

        public void F32(float v) => U32(BitConverter.SingleToUInt32Bits(v));

        /// <summary>
        /// Seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes
        /// 0xAC, 0x02. A negative number turns into a huge unsigned one of ten bytes, which
        /// Reader.Var refuses, so callers must pass 0 or more.
        /// </summary>
        public void Var(long v)
        {
            var u = (ulong)v;
            while (u >= 0x80)
            {
                Byte((byte)(u | 0x80));
                u >>= 7;
            }
            Byte((byte)u);
        }

        // Only when there are some: the flags say whether a list follows.
        public void Enums<T>(IReadOnlyList<T> values) where T : struct, Enum
        {
            if (values.Count == 0) return;
            Byte((byte)values.Count);
            // Unboxing to int works only for enums whose underlying type is int, and the byte
            // holds values from 0 to 255; an enum used here must keep to both.
            foreach (var v in values) Byte((byte)(int)(object)v);
        }

        public void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            Var(bytes.Length);
            to.Write(bytes);
        }
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        /// <summary>
        /// Throws on invalid bytes, where the usual UTF-8 decoder would put replacement characters
        /// in and let a damaged text through.
        /// </summary>
        private static readonly UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public readonly bool AtEnd => _at == _data.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            // Every read passes through here. Comparing with what is left, rather than adding n to
            // the position, cannot overflow for a large n.
            if (n < 0 || _data.Length - _at < n) throw Broken("it ends too soon");
            var s = _data.Slice(_at, n);
            _at += n;
            return s;
        }

        public byte Byte() => Take(1)[0];
        public int U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public float F32() => BitConverter.UInt32BitsToSingle(U32());

        public long Var()
        {
            ulong v = 0;
            // Five bytes at most, at shifts 0, 7, 14, 21 and 28. For 0xAC, 0x02 the first gives 44
            // and the second 2 << 7 = 256, together 300.
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = Byte();
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return (long)v;
            }
            throw Broken("a number in it is too long");
        }

        public int Count(long max, string what)
        {
            var n = Var();
            // Callers pass a max within an int's range, which is what makes the cast below
            // lossless.
            if (n > max) throw Broken($"it holds more {what} than it can");
            return (int)n;
        }

        public string Text(int maxBytes)
        {
            var n = Count(maxBytes, "letters in a text");
            try { return Strict.GetString(Take(n)); }
            catch (DecoderFallbackException) { throw Broken("a text in it is not UTF-8"); }
        }

        public T[] Enums<T>(long frame) where T : struct, Enum
        {
            var n = Byte();
            // An empty list is refused because its flag bit should then have been clear.
            if (n == 0 || n > 32) throw Broken($"the input of frame {frame} is not one the game reads");
            var values = new T[n];
            for (var i = 0; i < n; i++)
            {
                var b = (int)Byte();
                var v = (T)(object)b;
                // Each value must be a defined one and greater than the one before, which rules
                // out repeats and leaves a set of actions or keys just one written form.
                if (!Enum.IsDefined(v) || (i > 0 && Comparer<T>.Default.Compare(values[i - 1], v) >= 0))
                    throw Broken($"the input of frame {frame} is not one the game reads");
                values[i] = v;
            }
            return values;
        }
    }
}
