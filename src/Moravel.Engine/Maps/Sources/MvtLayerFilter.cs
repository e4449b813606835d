namespace Moravel.Engine.Maps.Sources;

/// <summary>
/// Skims the top level of a vector tile's protocol-buffer bytes and keeps only the layers whose names are
/// wanted, so the reader does not decode layers the map never uses (contours, hill shading, labels).
/// Malformed framing gives a <see cref="TileDataException"/>.
/// </summary>
public static class MvtLayerFilter
{
    private const int LayerField = 3;
    private const int NameField = 1;

    /// <summary>The bytes with unwanted layers left out (the same array when all layers are wanted).</summary>
    public static byte[] Keep(byte[] tile, Func<string, bool> wanted, TileId id)
    {
        var keep = new List<(int Start, int End)>();
        var dropped = false;
        var pos = 0;
        while (pos < tile.Length)
        {
            var start = pos;
            var key = ReadVarint(tile, ref pos, id);
            var field = (int)(key >> 3);
            var wire = (int)(key & 7);
            if (field == 0) throw Broken(id, "field number 0");
            var contentStart = pos;
            if (wire == 2)
            {
                var len = ReadVarint(tile, ref contentStart, id);
                if (len > (ulong)(tile.Length - contentStart)) throw Broken(id, "a field runs past the end of the data");
            }
            var contentEnd = SkipValue(tile, ref pos, wire, id);
            if (field == LayerField && wire == 2 && LayerName(tile, contentStart, contentEnd, id) is { } name && !wanted(name))
            {
                dropped = true;
                continue;
            }
            keep.Add((start, pos));
        }
        if (!dropped) return tile;
        var result = new byte[keep.Sum(k => k.End - k.Start)];
        var at = 0;
        foreach (var (s, e) in keep)
        {
            Array.Copy(tile, s, result, at, e - s);
            at += e - s;
        }
        return result;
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
            if ((int)(key >> 3) != NameField || wire != 2) continue;
            var n = (int)ReadVarint(b, ref valueStart, id);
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
                var len = ReadVarint(b, ref pos, id);
                if (len > (ulong)(b.Length - pos)) throw Broken(id, "a field runs past the end of the data");
                pos += (int)len;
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
