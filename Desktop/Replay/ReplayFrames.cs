/*
 * Packs a session's per-frame input into one byte stream and unpacks it again. The writer appends
 * a whole frame per call and the reader takes the fields back in the same order, so a change to
 * one side needs the same change to the other. Both remember the keys last held, starting from
 * none, and the stream carries that list only when it changes; frames must therefore be read in
 * order from the first. Damaged or cut data surfaces as ReplayException.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Desktop.Replay;

/// <summary>What reached a world in one frame besides its own state: the frame's real time, its input, and the machine's changes.</summary>
public sealed class ReplayFrame
{
    public float realSeconds;
    public readonly List<PointerEvent> pointerEvents = new(8);
    public readonly List<Key> keysPressed = new(4);
    public readonly List<Key> keysHeld = new(4);

    /// <summary>Set when the game area changed size before this frame.</summary>
    public (int width, int height)? screen;

    /// <summary>Set when the network's reachability changed before this frame.</summary>
    public bool? networkReachable;

    /// <summary>Pause and resume notifications that reached the world before this frame, in order.</summary>
    public readonly List<bool> pauses = new(2);

    /// <summary>
    /// Keeps the lists' capacity, so one frame object can be filled again and again without new
    /// lists. The nullable fields go back to null, which means no change.
    /// </summary>
    public void Clear()
    {
        realSeconds = 0f;
        pointerEvents.Clear();
        keysPressed.Clear();
        keysHeld.Clear();
        screen = null;
        networkReachable = null;
        pauses.Clear();
    }
}

/// <summary>
/// The packed input stream: per frame the real time, a byte of flags, then only what the flags announce
/// (pointer events, keys pressed, the held keys when they changed, a new screen size, reachability,
/// pauses). A quiet frame is five bytes.
/// </summary>
public static class ReplayFrames
{
    /// <summary>
    /// One bit per optional block, and the blocks follow the flags byte in this order. A frame with
    /// one pointer event (id from 0 to 127) and no other change has flags 1 and takes 16 bytes: 4
    /// for the time, 1 for the flags, 1 for the count, then 1 for the phase, 1 for the id and 8 for
    /// the position.
    /// </summary>
    private const byte POINTERS = 1;
    private const byte PRESSED = 2;
    private const byte HELD = 4;
    private const byte SCREEN = 8;
    private const byte NETWORK = 16;
    private const byte PAUSES = 32;

    public sealed class Writer
    {
        private readonly ArrayBufferWriter<byte> _out;
        private readonly List<Key> _held = new();

        public Writer(int capacity = 1 << 16) => _out = new ArrayBufferWriter<byte>(capacity);

        public int count { get; private set; }

        public void Write(ReplayFrame f)
        {
            byte flags = 0;
            // The comparison heeds order, so the same keys listed differently count as a change.
            // When the last key is let go, the empty list differs from the remembered one, and a
            // count of 0 is written to tell the reader so.
            bool heldChanged = !f.keysHeld.SequenceEqual(_held);
            flags |= f.pointerEvents.Count > 0 ? POINTERS : (byte)0;
            flags |= f.keysPressed.Count > 0 ? PRESSED : (byte)0;
            flags |= heldChanged ? HELD : (byte)0;
            flags |= f.screen != null ? SCREEN : (byte)0;
            flags |= f.networkReachable != null ? NETWORK : (byte)0;
            flags |= f.pauses.Count > 0 ? PAUSES : (byte)0;
            Float(f.realSeconds);
            Byte(flags);
            if (f.pointerEvents.Count > 0)
            {
                Varint(f.pointerEvents.Count);
                foreach (PointerEvent e in f.pointerEvents)
                {
                    Byte((byte)e.phase);
                    Varint(e.pointerId);
                    Float(e.position.X);
                    Float(e.position.Y);
                }
            }
            if (f.keysPressed.Count > 0)
            {
                WriteKeys(f.keysPressed);
            }
            if (heldChanged)
            {
                WriteKeys(f.keysHeld);
                // Copied rather than referenced, since the caller may clear and refill the same
                // frame object.
                _held.Clear();
                _held.AddRange(f.keysHeld);
            }
            if (f.screen is (int w, int h))
            {
                Varint(w);
                Varint(h);
            }
            if (f.networkReachable is bool reachable)
            {
                Byte(reachable ? (byte)1 : (byte)0);
            }
            if (f.pauses.Count > 0)
            {
                Varint(f.pauses.Count);
                foreach (bool p in f.pauses)
                {
                    Byte(p ? (byte)1 : (byte)0);
                }
            }
            // Raised only once the frame is complete, so between calls it matches the frames in
            // the buffer.
            count++;
        }

        private void WriteKeys(List<Key> keys)
        {
            Varint(keys.Count);
            foreach (Key k in keys)
            {
                Varint((int)k);
            }
        }

        private void Byte(byte b)
        {
            _out.GetSpan(1)[0] = b;
            _out.Advance(1);
        }

        private void Float(float v)
        {
            BinaryPrimitives.WriteSingleLittleEndian(_out.GetSpan(4), v);
            _out.Advance(4);
        }

        /// <summary>
        /// Seven bits a byte, lowest first, with the high bit set on all but the last: 300 becomes
        /// AC 02. The cast to uint makes a negative number take five bytes; as an int it would end
        /// the loop at once.
        /// </summary>
        private void Varint(int v)
        {
            uint u = (uint)v;
            while (u >= 0x80)
            {
                Byte((byte)(u | 0x80));
                u >>= 7;
            }
            Byte((byte)u);
        }

        public byte[] ToArray() => _out.WrittenSpan.ToArray();

        /// <summary>The frames written so far, in the writer's own buffer: later frames never change them.</summary>
        public ReadOnlyMemory<byte> written => _out.WrittenMemory;
    }

    public sealed class Reader
    {
        private readonly byte[] _data;
        private readonly List<Key> _held = new();
        private int _at;

        public Reader(byte[] data) => _data = data;

        public bool atEnd => _at >= _data.Length;

        /// <summary>Reads the next frame into <paramref name="f"/>; a cut or garbled stream throws <see cref="ReplayException"/>.</summary>
        public void Read(ReplayFrame f)
        {
            // Cleared first, so nothing of the previous frame survives. After an exception the
            // frame may be partly filled and the position may lie inside it.
            f.Clear();
            try
            {
                f.realSeconds = Float();
                byte flags = Byte();
                // Bits outside the six known flags, such as 64, and a time that is negative,
                // infinite or NaN are refused before the rest of the frame is read.
                if ((flags & ~(POINTERS | PRESSED | HELD | SCREEN | NETWORK | PAUSES)) != 0 || !float.IsFinite(f.realSeconds) || f.realSeconds < 0f)
                {
                    throw new ReplayException("The replay's input stream is damaged.");
                }
                if ((flags & POINTERS) != 0)
                {
                    int n = Count();
                    for (int i = 0; i < n; i++)
                    {
                        byte phase = Byte();
                        if (phase > (byte)PointerPhase.Up)
                        {
                            throw new ReplayException("The replay's input stream is damaged.");
                        }
                        int id = Varint();
                        // Arguments are evaluated left to right, so X is read before Y, as
                        // written.
                        var p = new Vector2(Float(), Float());
                        f.pointerEvents.Add(new PointerEvent((PointerPhase)phase, p, id));
                    }
                }
                if ((flags & PRESSED) != 0)
                {
                    ReadKeys(f.keysPressed);
                }
                if ((flags & HELD) != 0)
                {
                    _held.Clear();
                    ReadKeys(_held);
                }
                // Runs whether or not HELD was set: without it the frame gets the keys carried
                // over from the one before.
                f.keysHeld.AddRange(_held);
                if ((flags & SCREEN) != 0)
                {
                    f.screen = (Varint(), Varint());
                }
                if ((flags & NETWORK) != 0)
                {
                    f.networkReachable = Byte() != 0;
                }
                if ((flags & PAUSES) != 0)
                {
                    int n = Count();
                    for (int i = 0; i < n; i++)
                    {
                        f.pauses.Add(Byte() != 0);
                    }
                }
            }
            catch (EndOfStreamException e)
            {
                throw new ReplayException("The replay's input stream is cut short.", e);
            }
        }

        private byte Byte()
        {
            if (_at >= _data.Length)
            {
                throw new EndOfStreamException();
            }
            return _data[_at++];
        }

        private float Float()
        {
            if (_at + 4 > _data.Length)
            {
                throw new EndOfStreamException();
            }
            float v = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(_at, 4));
            _at += 4;
            return v;
        }

        private int Varint()
        {
            // Five groups of seven bits cover an int's 32, so a fifth byte that still has its high
            // bit set is refused. AC 02 gives 44 + (2 << 7) = 300.
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                v |= (uint)(b & 0x7F) << shift;
                if (b < 0x80)
                {
                    return (int)v;
                }
            }
            throw new ReplayException("The replay's input stream is damaged.");
        }

        /// <summary>
        /// Bounds a list's length before the caller loops over it. A five-byte varint can come out
        /// negative, hence the lower check.
        /// </summary>
        private int Count()
        {
            int n = Varint();
            if (n < 0 || n > 4096)
            {
                throw new ReplayException("The replay's input stream is damaged.");
            }
            return n;
        }

        private void ReadKeys(List<Key> into)
        {
            int n = Count();
            for (int i = 0; i < n; i++)
            {
                int k = Varint();
                // A cast from int to an enum accepts undefined values without complaint, so the
                // code is checked first.
                if (!Enum.IsDefined(typeof(Key), k))
                {
                    throw new ReplayException("The replay's input stream names a key this build does not know.");
                }
                into.Add((Key)k);
            }
        }
    }
}
