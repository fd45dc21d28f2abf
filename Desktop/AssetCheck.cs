/*
 * Tells whether a picture, sound or font file is whole enough to be decoded, without decoding it.
 * Picture, Sound and Font load the entire file through TryRead, recognise the format by its first
 * bytes, then walk its chunks, pages or tables, testing each length against the bytes left before
 * slicing. The answer is null for a good file or a short phrase that callers can put into a
 * message. The only shared state is two checksum tables that are filled once and then just read,
 * so checks can run on several threads at once.
 */
using System.Buffers.Binary;

namespace Orvex.Desktop;

/// <summary>
/// Checks picture, sound and font files before they reach the native decoders, which do not all survive a
/// damaged file: the structure of the file is walked and its checksums (PNG chunk CRCs, Ogg page CRCs,
/// TrueType table sums) are verified. Each check returns null for a sound file, or why it is not one.
/// </summary>
public static class AssetCheck
{
    private static readonly byte[] PNG_SIGNATURE = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
    /// <summary>
    /// PNG feeds bits lowest first and so needs the bit-reversed form of the polynomial, while Ogg
    /// feeds them highest first. The two constants are the same polynomial in opposite bit orders.
    /// </summary>
    private static readonly uint[] PNG_CRC = MakeTable(0xEDB88320u, reflected: true);
    private static readonly uint[] OGG_CRC = MakeTable(0x04C11DB7u, reflected: false);

    /// <summary>A PNG whose chunks are whole and whose sides are within 1 and <paramref name="maxSide"/>; JPEG by its markers.</summary>
    public static string? Picture(string path, int maxSide)
    {
        if (!TryRead(path, out byte[] d, out string? why))
        {
            return why;
        }
        // A JPEG is judged by its first three and last two bytes alone; the side limit applies to
        // PNG pictures.
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF)
        {
            return d[^2] == 0xFF && d[^1] == 0xD9 ? null : "the JPEG picture is cut short";
        }
        if (!d.AsSpan().StartsWith(PNG_SIGNATURE))
        {
            return "it is not a PNG or JPEG picture";
        }
        int at = PNG_SIGNATURE.Length;
        bool header = false;
        bool data = false;
        // Twelve bytes are the smallest chunk: length, type and checksum with no data.
        while (at + 12 <= d.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));
            // Subtracting from the bytes left, rather than adding to the position, keeps a huge
            // length from overflowing. Past this test the length fits an int, which the casts
            // below rely on.
            if (length > d.Length - at - 12)
            {
                return "a chunk runs past the end of the file";
            }
            // The checksum covers the type and the data but not the length field, so the slice
            // starts at the type.
            ReadOnlySpan<byte> typeAndData = d.AsSpan(at + 4, 4 + (int)length);
            string type = Tag(typeAndData[..4]);
            if (PngCrc(typeAndData) != BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at + 8 + (int)length)))
            {
                return $"the \"{type}\" chunk is damaged (its checksum does not match)";
            }
            switch (type)
            {
                case "IHDR":
                    // Offsets 4 and 8 skip the type at the start of the slice. The sides are read
                    // as signed, so a value above the int range turns negative and fails the test
                    // below.
                    int w = BinaryPrimitives.ReadInt32BigEndian(typeAndData[4..]);
                    int h = BinaryPrimitives.ReadInt32BigEndian(typeAndData[8..]);
                    if (w < 1 || h < 1 || w > maxSide || h > maxSide)
                    {
                        return $"it is {w}x{h} pixels, beyond the {maxSide}x{maxSide} this display can hold";
                    }
                    header = true;
                    break;
                case "IDAT":
                    data = true;
                    break;
                case "IEND":
                    // The one way for a PNG to pass: the end chunk is reached after both a header
                    // and some data. Bytes behind it are not looked at.
                    return header && data ? null : "it has no picture data";
            }
            at += 12 + (int)length;
        }
        return "the picture is cut short";
    }

    /// <summary>A WAV with a readable format and data, or an Ogg Vorbis stream whose pages are all whole; MP3 by its header.</summary>
    public static string? Sound(string path)
    {
        if (!TryRead(path, out byte[] d, out string? why))
        {
            return why;
        }
        ReadOnlySpan<byte> s = d;
        // The name at offset 8 is needed as well, because RIFF is a container for other kinds of
        // file too.
        if (s.Length >= 12 && s.StartsWith("RIFF"u8) && s[8..].StartsWith("WAVE"u8))
        {
            return Wav(s);
        }
        if (s.StartsWith("OggS"u8))
        {
            return Ogg(s);
        }
        // An MP3 opens with an ID3 tag or with a frame header whose first eleven bits are set, as
        // in FF FB. Nothing after that is examined.
        if (s.StartsWith("ID3"u8) || (s.Length > 2 && s[0] == 0xFF && (s[1] & 0xE0) == 0xE0))
        {
            return null;
        }
        return "it is not a WAV, Ogg or MP3 sound";
    }

    /// <summary>A TrueType or OpenType font whose tables lie within the file and add up to their recorded sums.</summary>
    public static string? Font(string path)
    {
        if (!TryRead(path, out byte[] d, out string? why))
        {
            return why;
        }
        ReadOnlySpan<byte> s = d;
        if (s.Length < 12)
        {
            return "it is too short to be a font";
        }
        uint version = BinaryPrimitives.ReadUInt32BigEndian(s);
        if (version != 0x00010000 && !s.StartsWith("true"u8) && !s.StartsWith("OTTO"u8))
        {
            return s.StartsWith("ttcf"u8) ? "font collections are not supported" : "it is not a TrueType or OpenType font";
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
        // The header takes 12 bytes and each directory entry 16. The count has 16 bits, so this
        // sum cannot overflow.
        if (tables == 0 || 12 + (16 * tables) > s.Length)
        {
            return "its table directory is cut short";
        }
        var present = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            ReadOnlySpan<byte> entry = s.Slice(12 + (16 * i), 16);
            string tag = Tag(entry[..4]);
            uint sum = BinaryPrimitives.ReadUInt32BigEndian(entry[4..]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            // The offset is tested first so that the subtraction cannot go below zero; together
            // the tests make the int casts below exact.
            if (offset > s.Length || length > s.Length - offset)
            {
                return $"its \"{tag}\" table runs past the end of the file";
            }
            // The signature table is not read for drawing, and tools often leave its sum stale.
            if (tag != "DSIG" && TableSum(s.Slice((int)offset, (int)length), tag == "head") != sum)
            {
                return $"its \"{tag}\" table is damaged (its checksum does not match)";
            }
            present.Add(tag);
        }
        foreach (string needed in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
        {
            if (!present.Contains(needed))
            {
                return $"it has no \"{needed}\" table";
            }
        }
        // TrueType outlines are in "glyf" and PostScript ones in "CFF ", whose trailing space
        // belongs to the four-letter tag.
        return present.Contains("glyf") || present.Contains("CFF ") ? null : "it has no glyph outlines";
    }

    private static string? Wav(ReadOnlySpan<byte> s)
    {
        bool format = false;
        // Chunks start after the 12 bytes of the RIFF header that Sound has matched.
        int at = 12;
        while (at + 8 <= s.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(s[(at + 4)..]);
            ReadOnlySpan<byte> id = s.Slice(at, 4);
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below end at byte 16 of the chunk, so both its stated size and
                // the file must reach that far.
                if (size < 16 || at + 8 + 16 > s.Length)
                {
                    return "its format chunk is cut short";
                }
                ReadOnlySpan<byte> f = s[(at + 8)..];
                int kind = BinaryPrimitives.ReadUInt16LittleEndian(f);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                uint rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // Kind 1 is integer PCM, 3 is floating point and 0xFFFE is the extensible form.
                if (kind is not (1 or 3 or 0xFFFE) || channels is < 1 or > 8 || rate is < 1000 or > 384000 || bits is not (8 or 16 or 24 or 32))
                {
                    return $"its format (kind {kind}, {channels} channels, {rate} Hz, {bits} bits) cannot be played";
                }
                format = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The first data chunk settles the result. Its size may point past the end of the
                // file, as long as one byte of sound follows.
                return !format ? "its sound data comes before its format"
                    : size == 0 || at + 8 >= s.Length ? "it holds no sound" : null;
            }
            if (size > s.Length - at - 8)
            {
                break;
            }
            // Chunks are padded to an even length that the size leaves out: a size of 5 advances
            // by 8 + 5 + 1 = 14.
            at += 8 + (int)size + (int)(size & 1);
        }
        return "it is cut short before its sound data";
    }

    private static string? Ogg(ReadOnlySpan<byte> s)
    {
        int at = 0;
        int pages = 0;
        while (at < s.Length)
        {
            // The fixed page header is 27 bytes. Testing for that first keeps the reads at offsets
            // 4 and 26 inside the file.
            if (at + 27 > s.Length || !s[at..].StartsWith("OggS"u8) || s[at + 4] != 0)
            {
                return $"page {pages + 1} is damaged";
            }
            int segments = s[at + 26];
            if (at + 27 + segments > s.Length)
            {
                return "it is cut short";
            }
            int body = 0;
            for (int i = 0; i < segments; i++)
            {
                // The segment table holds one length byte per segment, and their sum is the body:
                // 255 and 10 make 265 bytes.
                body += s[at + 27 + i];
            }
            int length = 27 + segments + body;
            if (at + length > s.Length)
            {
                return "it is cut short";
            }
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(s[(at + 22)..]);
            uint crc = OggCrc(s.Slice(at, length));
            if (crc != stored)
            {
                return $"page {pages + 1} is damaged (its checksum does not match)";
            }
            // Only the first page has to show the codec, by a packet that opens with byte 1 and
            // "vorbis", seven bytes in all.
            if (pages == 0 && (body < 7 || !s[(at + 27 + segments)..].StartsWith("\u0001vorbis"u8)))
            {
                return "it is not an Ogg Vorbis sound";
            }
            pages++;
            at += length;
        }
        // In Ogg Vorbis the first page carries only the identification header, so a single page
        // cannot contain audio.
        return pages >= 2 ? null : "it holds no sound";
    }

    /// <summary>The Ogg page checksum, taken with the checksum field itself read as zero.</summary>
    private static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            // The top byte of the running value picks the entry, matching the table built highest
            // bit first.
            crc = (crc << 8) ^ OGG_CRC[(byte)(crc >> 24) ^ b];
        }
        return crc;
    }

    private static uint PngCrc(ReadOnlySpan<byte> data)
    {
        // PNG starts from all ones and inverts the result at the end; the Ogg version starts from
        // zero and does neither.
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc = PNG_CRC[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Works out the effect of each byte value by eight single-bit steps, so the checksum loops
    /// need one lookup per byte. Unreflected, entry 1 is shifted up to the top bit in seven steps,
    /// and the eighth yields the polynomial itself.
    /// </summary>
    private static uint[] MakeTable(uint polynomial, bool reflected)
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = reflected ? n : n << 24;
            for (int k = 0; k < 8; k++)
            {
                c = reflected
                    ? (c & 1) != 0 ? polynomial ^ (c >> 1) : c >> 1
                    : (c & 0x80000000u) != 0 ? (c << 1) ^ polynomial : c << 1;
            }
            table[n] = c;
        }
        return table;
    }

    /// <summary>The sum of a table as big-endian 32-bit words (zero-padded); in "head" the adjustment word counts as zero.</summary>
    private static uint TableSum(ReadOnlySpan<byte> table, bool head)
    {
        uint sum = 0;
        for (int i = 0; i < table.Length; i += 4)
        {
            if (head && i == 8)
            {
                continue;
            }
            uint word = 0;
            for (int k = 0; k < 4; k++)
            {
                // Bytes past the end count as zero, so 01 02 03 04 05 sums as 0x01020304 +
                // 0x05000000 = 0x06020304.
                word = (word << 8) | (i + k < table.Length ? table[i + k] : 0u);
            }
            sum += word;
        }
        return sum;
    }

    /// <summary>A four-letter tag as text, anything unprintable shown as '?'.</summary>
    private static string Tag(ReadOnlySpan<byte> tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            // No tag compared in this class contains '?', so the replacement cannot make a damaged
            // tag look like a known one.
            c[i] = tag[i] is >= 0x20 and < 0x7F ? (char)tag[i] : '?';
        }
        return new string(c);
    }

    /// <summary>
    /// On true, data has at least one byte and why is null; on false, why holds the reason.
    /// Exceptions other than input/output and access errors pass through to the caller.
    /// </summary>
    private static bool TryRead(string path, out byte[] data, out string? why)
    {
        try
        {
            data = File.ReadAllBytes(path);
            why = data.Length == 0 ? "the file is empty" : null;
            return data.Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            data = Array.Empty<byte>();
            why = e is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : e.Message;
            return false;
        }
    }
}
