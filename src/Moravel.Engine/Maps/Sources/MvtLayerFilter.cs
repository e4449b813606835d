namespace Moravel.Engine.Maps.Sources;

/// <summary>
/// Skims a vector tile's protocol-buffer bytes before the reader decodes them: keeps only the layers whose names
/// are wanted, so the reader does not decode layers the map never uses (contours, hill shading, labels), and
/// refuses every feature whose geometry claims more coordinates than its bytes can hold, so a tiny hostile tile
/// cannot make the reader allocate gigabytes. Malformed framing gives a <see cref="TileDataException"/>.
/// </summary>
public static class MvtLayerFilter
{
    private const int LayerField = 3;
    private const int LayerNameField = 1;
    private const int LayerFeatureField = 2;
    private const int FeatureGeometryField = 4;

    /// <summary>What skimming a tile gave.</summary>
    /// <param name="Bytes">The tile with the unwanted layers and refused features left out (the input array when nothing was left out).</param>
    /// <param name="RefusedFeatures">Features left out because their geometry cannot be what it claims.</param>
    /// <param name="SkippedLayers">Names of the layers left out as not wanted.</param>
    public readonly record struct Result(byte[] Bytes, int RefusedFeatures, IReadOnlyList<string> SkippedLayers);

    /// <summary>The bytes with unwanted layers left out (the same array when all layers are wanted).</summary>
    public static byte[] Keep(byte[] tile, Func<string, bool> wanted, TileId id) => Filter(tile, wanted, id).Bytes;

    /// <summary>Leaves out the unwanted layers and the features whose geometry cannot fit in their bytes.</summary>
    public static Result Filter(byte[] tile, Func<string, bool> wanted, TileId id)
    {
        var output = new List<ArraySegment<byte>>();
        var changed = false;
        var refused = 0;
        var skipped = new List<string>();
        var pos = 0;
        while (pos < tile.Length)
        {
            var start = pos;
            var key = ReadVarint(tile, ref pos, id);
            var field = (int)(key >> 3);
            var wire = (int)(key & 7);
            if (field == 0) throw Broken(id, "field number 0");
            var contentStart = pos;
            if (wire == 2) ReadLength(tile, ref contentStart, id);
            var contentEnd = SkipValue(tile, ref pos, wire, id);
            if (field != LayerField || wire != 2)
            {
                output.Add(new ArraySegment<byte>(tile, start, pos - start));
                continue;
            }
            var name = LayerName(tile, contentStart, contentEnd, id);
            if (name != null && !wanted(name))
            {
                skipped.Add(name);
                changed = true;
                continue;
            }
            var layer = CheckFeatures(tile, contentStart, contentEnd, id, ref refused);
            if (layer == null)
            {
                output.Add(new ArraySegment<byte>(tile, start, pos - start));
                continue;
            }
            changed = true;
            output.Add(Framed(LayerField, layer));
        }
        if (!changed) return new Result(tile, 0, skipped);
        var result = new byte[output.Sum(s => s.Count)];
        var at = 0;
        foreach (var s in output)
        {
            s.AsSpan().CopyTo(result.AsSpan(at));
            at += s.Count;
        }
        return new Result(result, refused, skipped);
    }

    /// <summary>The layer's fields without its refused features, or null when every feature is sound.</summary>
    private static byte[]? CheckFeatures(byte[] b, int start, int end, TileId id, ref int refused)
    {
        List<(int Start, int End)>? kept = null;
        var pos = start;
        while (pos < end)
        {
            var fieldStart = pos;
            var key = ReadVarint(b, ref pos, id);
            var wire = (int)(key & 7);
            var contentStart = pos;
            if (wire == 2) ReadLength(b, ref contentStart, id);
            var contentEnd = SkipValue(b, ref pos, wire, id);
            if (pos > end) throw Broken(id, "a layer runs past its end");
            var sound = (int)(key >> 3) != LayerFeatureField || wire != 2 || GeometryFits(b, contentStart, contentEnd, id);
            if (!sound)
            {
                refused++;
                kept ??= new List<(int, int)> { (start, fieldStart) };
            }
            else kept?.Add((fieldStart, pos));
        }
        if (kept == null) return null;
        var layer = new byte[kept.Sum(k => k.End - k.Start)];
        var at = 0;
        foreach (var (s, e) in kept)
        {
            Array.Copy(b, s, layer, at, e - s);
            at += e - s;
        }
        return layer;
    }

    /// <summary>
    /// Whether every command of the feature's geometry has the coordinates it announces: a move-to or line-to of
    /// n points needs 2n numbers of at least one byte each, a close-path has a count of one.
    /// </summary>
    private static bool GeometryFits(byte[] b, int start, int end, TileId id)
    {
        var pos = start;
        while (pos < end)
        {
            var key = ReadVarint(b, ref pos, id);
            var wire = (int)(key & 7);
            if ((int)(key >> 3) != FeatureGeometryField)
            {
                SkipValue(b, ref pos, wire, id);
                continue;
            }
            if (wire != 2) return false; // geometry is always packed
            var len = ReadLength(b, ref pos, id);
            var geomEnd = pos + len;
            if (geomEnd > end) return false;
            var p = pos;
            while (p < geomEnd)
            {
                var command = ReadVarint(b, ref p, id);
                var op = command & 7;
                var count = command >> 3;
                if (op == 7)
                {
                    if (count != 1) return false;
                    continue;
                }
                if (op is not (1 or 2) || count == 0 || count > (ulong)(geomEnd - p) / 2) return false;
                for (ulong k = 0; k < 2 * count; k++)
                {
                    ReadVarint(b, ref p, id);
                    if (p > geomEnd) return false;
                }
            }
            pos = geomEnd;
        }
        return true;
    }

    private static ArraySegment<byte> Framed(int field, byte[] content)
    {
        var head = new List<byte>(6) { (byte)((field << 3) | 2) };
        var n = (ulong)content.Length;
        while (n >= 0x80)
        {
            head.Add((byte)(n | 0x80));
            n >>= 7;
        }
        head.Add((byte)n);
        var all = new byte[head.Count + content.Length];
        head.CopyTo(all);
        content.CopyTo(all, head.Count);
        return all;
    }

    private static string? LayerName(byte[] b, int start, int end, TileId id)
    {
        var pos = start;
        while (pos < end)
        {
            var key = ReadVarint(b, ref pos, id);
            var wire = (int)(key & 7);
            var valueStart = pos;
            SkipValue(b, ref pos, wire, id);
            if (pos > end) throw Broken(id, "a layer runs past its end");
            if ((int)(key >> 3) != LayerNameField || wire != 2) continue;
            var n = ReadLength(b, ref valueStart, id);
            return System.Text.Encoding.UTF8.GetString(b, valueStart, n);
        }
        return null;
    }

    /// <summary>Skips one value of the wire type; returns the end of its content.</summary>
    private static int SkipValue(byte[] b, ref int pos, int wire, TileId id)
    {
        switch (wire)
        {
            case 0:
                ReadVarint(b, ref pos, id);
                break;
            case 1:
                pos += 8;
                break;
            case 2:
                var len = ReadLength(b, ref pos, id);
                pos += len;
                break;
            case 5:
                pos += 4;
                break;
            default:
                throw Broken(id, $"unknown wire type {wire}");
        }
        if (pos > b.Length) throw Broken(id, "a field runs past the end of the data");
        return pos;
    }

    /// <summary>A length prefix that fits in the bytes after it.</summary>
    private static int ReadLength(byte[] b, ref int pos, TileId id)
    {
        var len = ReadVarint(b, ref pos, id);
        if (len > (ulong)(b.Length - pos)) throw Broken(id, "a field runs past the end of the data");
        return (int)len;
    }

    private static ulong ReadVarint(byte[] b, ref int pos, TileId id)
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (pos >= b.Length) throw Broken(id, "the data ends inside a number");
            var x = b[pos++];
            value |= (ulong)(x & 0x7f) << shift;
            if ((x & 0x80) == 0) return value;
        }
        throw Broken(id, "a number is too long");
    }

    private static TileDataException Broken(TileId id, string why) => new($"Tile {id}: not a readable vector tile ({why}).");
}
