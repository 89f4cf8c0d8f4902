using System.Buffers;
using System.Text;

namespace OpenCity.Engine;

/// <summary>
/// Turns a document file's bytes into the UTF-8 JSON the parser takes, or says why they cannot be. Leading
/// byte-order marks go (a doubled one too), and UTF-16 text (with or without its mark, as some editors
/// save) becomes UTF-8. Bytes that are not UTF-8 (overlong forms and encoded surrogates included) and an
/// escape of half a surrogate pair ("\ud800" alone) make the file damaged: the parser takes both and
/// only fails later, when a value or a key is read. A bare NaN, Infinity or -Infinity, which the parser
/// refuses (failing the whole file), becomes the text it is written with, so the reader drops that one
/// value, as it drops any value of the wrong kind.
/// </summary>
internal static class JsonText
{
    private static readonly byte[] Utf8Mark = { 0xEF, 0xBB, 0xBF };
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text to parse, or default with the reason in <paramref name="damage"/>.</summary>
    public static ReadOnlyMemory<byte> Prepare(ReadOnlyMemory<byte> data, out string? damage)
    {
        damage = null;
        var s = data.Span;
        if (IsUtf16(s, out bool bigEndian, out int mark))
        {
            string text;
            try
            {
                text = new UnicodeEncoding(bigEndian, byteOrderMark: false, throwOnInvalidBytes: true).GetString(s[mark..]);
            }
            catch (ArgumentException)
            {
                damage = "UTF-16 text that is not valid UTF-16";
                return default;
            }
            data = StrictUtf8.GetBytes(text);
            s = data.Span;
        }

        int start = 0;
        while (s[start..].StartsWith(Utf8Mark)) start += Utf8Mark.Length;
        data = data[start..];
        s = data.Span;

        int bad = FirstInvalidUtf8(s);
        if (bad >= 0)
        {
            damage = $"not valid UTF-8 at byte {start + bad}";
            return default;
        }
        return Scan(data, start, out damage);
    }

    // A UTF-16 mark, or a first character of ASCII written in two bytes (every JSON text starts with one).
    private static bool IsUtf16(ReadOnlySpan<byte> s, out bool bigEndian, out int mark)
    {
        bigEndian = false;
        mark = 0;
        if (s.Length < 2) return false;
        if (s[0] == 0xFF && s[1] == 0xFE) mark = 2;
        else if (s[0] == 0xFE && s[1] == 0xFF)
        {
            mark = 2;
            bigEndian = true;
        }
        else if (s[0] != 0 && s[0] < 0x80 && s[1] == 0) { }
        else if (s[0] == 0 && s[1] != 0 && s[1] < 0x80) bigEndian = true;
        else return false;
        return true;
    }

    private static int FirstInvalidUtf8(ReadOnlySpan<byte> s)
    {
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] < 0x80)
            {
                i++;
                continue;
            }
            if (Rune.DecodeFromUtf8(s[i..], out _, out int used) != OperationStatus.Done) return i;
            i += used;
        }
        return -1;
    }

    // Walks strings and comments as the parser will; quotes bare non-finite numbers, refuses half surrogate pairs.
    private static ReadOnlyMemory<byte> Scan(ReadOnlyMemory<byte> data, int offset, out string? damage)
    {
        damage = null;
        var s = data.Span;
        ArrayBufferWriter<byte>? rewritten = null;
        int copied = 0;
        int i = 0;
        while (i < s.Length)
        {
            byte b = s[i];
            if (b == '"')
            {
                i = SkipString(s, i, out int half);
                if (half >= 0)
                {
                    damage = $"an escape of half a surrogate pair ({Encoding.ASCII.GetString(s.Slice(half, 6))}) at byte {offset + half}";
                    return default;
                }
                continue;
            }
            if (b == '/' && i + 1 < s.Length && (s[i + 1] == '/' || s[i + 1] == '*'))
            {
                i = SkipComment(s, i);
                continue;
            }
            if (IsLetter(b) || ((b == '-' || b == '+') && i + 1 < s.Length && IsLetter(s[i + 1])))
            {
                int end = i + 1;
                while (end < s.Length && (IsLetter(s[end]) || (s[end] >= '0' && s[end] <= '9'))) end++;
                var word = s[i..end];
                if (word.SequenceEqual("NaN"u8) || word.SequenceEqual("Infinity"u8) || word.SequenceEqual("-Infinity"u8)
                    || word.SequenceEqual("+Infinity"u8) || word.SequenceEqual("-NaN"u8))
                {
                    rewritten ??= new ArrayBufferWriter<byte>(s.Length + 16);
                    rewritten.Write(s[copied..i]);
                    rewritten.Write("\""u8);
                    rewritten.Write(word);
                    rewritten.Write("\""u8);
                    copied = end;
                }
                i = end;
                continue;
            }
            i++;
        }
        if (rewritten == null) return data;
        rewritten.Write(s[copied..]);
        return rewritten.WrittenMemory;
    }

    private static bool IsLetter(byte b) => (b >= 'a' && b <= 'z') || (b >= 'A' && b <= 'Z');

    // The index after the string starting at the quote at i (or the end of an unclosed one, which the
    // parser refuses); half is where an escape of a lone surrogate starts, else -1.
    private static int SkipString(ReadOnlySpan<byte> s, int i, out int half)
    {
        half = -1;
        int j = i + 1;
        while (j < s.Length)
        {
            byte c = s[j];
            if (c == '"') return j + 1;
            if (c != '\\')
            {
                j++;
                continue;
            }
            if (j + 1 >= s.Length) return s.Length;
            if (s[j + 1] != 'u' || !TryHex(s, j + 2, out int unit))
            {
                j += 2;
                continue;
            }
            if (unit >= 0xDC00 && unit <= 0xDFFF)
            {
                half = j;
                return s.Length;
            }
            if (unit >= 0xD800 && unit <= 0xDBFF)
            {
                bool paired = j + 7 < s.Length && s[j + 6] == '\\' && s[j + 7] == 'u'
                    && TryHex(s, j + 8, out int low) && low >= 0xDC00 && low <= 0xDFFF;
                if (!paired)
                {
                    half = j;
                    return s.Length;
                }
                j += 12;
                continue;
            }
            j += 6;
        }
        return s.Length;
    }

    private static bool TryHex(ReadOnlySpan<byte> s, int at, out int value)
    {
        value = 0;
        if (at + 4 > s.Length) return false;
        for (int k = 0; k < 4; k++)
        {
            int d = s[at + k] switch
            {
                >= (byte)'0' and <= (byte)'9' => s[at + k] - '0',
                >= (byte)'a' and <= (byte)'f' => s[at + k] - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => s[at + k] - 'A' + 10,
                _ => -1,
            };
            if (d < 0) return false;
            value = value * 16 + d;
        }
        return true;
    }

    private static int SkipComment(ReadOnlySpan<byte> s, int i)
    {
        if (s[i + 1] == '/')
        {
            int nl = s[i..].IndexOf((byte)'\n');
            return nl < 0 ? s.Length : i + nl + 1;
        }
        int close = s[(i + 2)..].IndexOf("*/"u8);
        return close < 0 ? s.Length : i + 2 + close + 2;
    }
}
