using System.Buffers.Binary;

namespace Twinlink.Engine.Raylib;

/// <summary>A TrueType face: which letters its character map gives a glyph, and its line's ascent and descent as raylib
/// sizes glyphs by them (the horizontal header's, in units of the em).</summary>
internal sealed class FontFile
{
    /// <summary>Sorted, disjoint ranges of letters that have a glyph.</summary>
    private readonly (int First, int Last)[] _letters;

    private FontFile(string path, (int, int)[] letters, float ascent, float descent)
    {
        Path = path;
        _letters = letters;
        Ascent = ascent;
        Descent = descent;
    }

    public string Path { get; }

    /// <summary>Above the baseline, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Below the baseline, in ems (positive).</summary>
    public float Descent { get; }

    public bool Has(int letter)
    {
        int low = 0, high = _letters.Length - 1;
        while (low <= high)
        {
            var middle = (low + high) / 2;
            var (first, last) = _letters[middle];
            if (letter < first) high = middle - 1;
            else if (letter > last) low = middle + 1;
            else return true;
        }
        return false;
    }

    /// <summary>The face in <paramref name="face"/>, the bytes of <paramref name="path"/>; bytes that are no face, or
    /// one whose tables do not all lie in them, throw <see cref="InvalidDataException"/>.</summary>
    public static FontFile Parse(string path, ReadOnlySpan<byte> face)
    {
        try
        {
            // A face cut short would have the rasteriser read past its end.
            for (var i = 0; i < U16(face, 4); i++)
            {
                var record = face.Slice(12 + 16 * i, 16);
                if ((long)U32(record, 8) + U32(record, 12) > face.Length)
                    throw new InvalidDataException("it is cut short");
            }
            var head = Table(face, "head");
            var hhea = Table(face, "hhea");
            float em = U16(head, 18);
            if (em <= 0) throw new InvalidDataException("its em has no size");
            return new FontFile(path, Letters(Table(face, "cmap")), I16(hhea, 4) / em, -I16(hhea, 6) / em);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("a table reaches past its end");
        }
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> face, string tag)
    {
        var wanted = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        var count = U16(face, 4);
        for (var i = 0; i < count; i++)
        {
            var record = face.Slice(12 + 16 * i, 16);
            if (U32(record, 0) == wanted) return face.Slice((int)U32(record, 8), (int)U32(record, 12));
        }
        throw new InvalidDataException($"it has no {tag} table");
    }

    /// <summary>The letters of the best Unicode subtable: the full repertoire (format 12) if there is one, else the
    /// basic plane's (format 4).</summary>
    private static (int, int)[] Letters(ReadOnlySpan<byte> cmap)
    {
        int full = -1, basic = -1;
        for (var i = 0; i < U16(cmap, 2); i++)
        {
            var record = cmap.Slice(4 + 8 * i, 8);
            var offset = (int)U32(record, 4);
            var format = U16(cmap, offset);
            var unicode = U16(record, 0) == 0 || (U16(record, 0) == 3 && U16(record, 2) is 1 or 10);
            if (!unicode) continue;
            if (format == 12) full = offset;
            else if (format == 4) basic = offset;
        }
        var ranges = new List<(int First, int Last)>();
        if (full >= 0) Format12(cmap[full..], ranges);
        else if (basic >= 0) Format4(cmap[basic..], ranges);
        else throw new InvalidDataException("it has no Unicode character map");
        ranges.Sort();
        var merged = new List<(int First, int Last)>();
        foreach (var r in ranges)
            if (merged.Count > 0 && r.First <= merged[^1].Last + 1)
                merged[^1] = (merged[^1].First, Math.Max(merged[^1].Last, r.Last));
            else merged.Add(r);
        return merged.ToArray();
    }

    private static void Format12(ReadOnlySpan<byte> table, List<(int, int)> ranges)
    {
        var groups = (int)U32(table, 12);
        for (var i = 0; i < groups; i++)
        {
            var group = table.Slice(16 + 12 * i, 12);
            var (first, last, glyph) = ((int)U32(group, 0), (int)U32(group, 4), U32(group, 8));
            // A group starting at glyph 0 maps its first letter to the missing glyph.
            if (glyph == 0) first++;
            if (first <= last) ranges.Add((first, last));
        }
    }

    private static void Format4(ReadOnlySpan<byte> table, List<(int, int)> ranges)
    {
        var segments = U16(table, 6) / 2;
        var ends = 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var offsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int first = U16(table, starts + 2 * s), last = U16(table, ends + 2 * s);
            var delta = U16(table, deltas + 2 * s);
            var rangeOffset = U16(table, offsets + 2 * s);
            for (var c = first; c <= last && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(table, offsets + 2 * s + rangeOffset + 2 * (c - first));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph == 0) continue;
                if (ranges.Count > 0 && ranges[^1].Item2 == c - 1) ranges[^1] = (ranges[^1].Item1, c);
                else ranges.Add((c, c));
            }
        }
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    private static short I16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
