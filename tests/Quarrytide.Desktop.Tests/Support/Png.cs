/*
 * Decodes PNG files into RGBA pixels and measures them, so tests can judge a picture by its
 * colours, edges or difference from another. Loading a path reads the file and hands its bytes to
 * the decoder, which collects the compressed chunks, inflates them together, undoes the row
 * filters and widens each pixel to four bytes. The measurements work on that array and leave alpha
 * out.
 */
using System.IO.Compression;

namespace Quarrytide.Desktop.Tests.Support;

/// <summary>An RGBA picture read from a PNG file (8-bit RGB or RGBA, not interlaced: what the game writes).</summary>
public sealed class Picture
{
    /// <summary>
    /// The array must hold width * height * 4 bytes, row by row from the top; it is kept as given
    /// and its length is not checked.
    /// </summary>
    public Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Number of distinct colours after dropping the low bits (so noise does not count).</summary>
    public int DistinctColours(int bitsDropped = 3)
    {
        var set = new HashSet<int>();
        // With 3 bits dropped, channel values 0 to 7 count as one and 8 starts the next step. The
        // shifted channels are packed into separate bytes of one int, so different colours cannot
        // collide.
        for (int i = 0; i < Rgba.Length; i += 4)
            set.Add((Rgba[i] >> bitsDropped) << 16 | (Rgba[i + 1] >> bitsDropped) << 8 | (Rgba[i + 2] >> bitsDropped));
        return set.Count;
    }

    /// <summary>Fraction of pixels whose brightness differs from the right or lower neighbour by more than <paramref name="step"/>.</summary>
    public double EdgeFraction(int step = 24)
    {
        long edges = 0, total = 0;
        // The last row and column are left out because they lack a lower or right neighbour: a 4x4
        // picture has 9 pixels counted. A pixel counts once even when both neighbours differ.
        for (int y = 0; y + 1 < Height; y++)
            for (int x = 0; x + 1 < Width; x++)
            {
                int l = Luma(x, y);
                if (Math.Abs(l - Luma(x + 1, y)) > step || Math.Abs(l - Luma(x, y + 1)) > step) edges++;
                total++;
            }
        // A picture one pixel wide or high has nothing to compare and gives 0 instead of dividing
        // by zero.
        return total == 0 ? 0 : (double)edges / total;
    }

    public int Luma(int x, int y)
    {
        var (r, g, b) = At(x, y);
        // The weights add up to 1000, so the result stays within 0..255; pure red gives 255 * 299
        // / 1000 = 76.
        return (r * 299 + g * 587 + b * 114) / 1000;
    }

    /// <summary>Mean absolute difference per channel (0..255) between two pictures of one size.</summary>
    public static double MeanDifference(Picture a, Picture b, (int X, int Y, int W, int H)? region = null)
    {
        if (a.Width != b.Width || a.Height != b.Height) throw new ArgumentException("The pictures differ in size.");
        // Without a region the whole picture is compared. A given region must lie inside the
        // picture, as it is not clipped; an empty one gives 0, the same as equal pictures.
        var (rx, ry, rw, rh) = region ?? (0, 0, a.Width, a.Height);
        long sum = 0, n = 0;
        for (int y = ry; y < ry + rh; y++)
            for (int x = rx; x < rx + rw; x++)
            {
                int i = (y * a.Width + x) * 4;
                for (int c = 0; c < 3; c++) sum += Math.Abs(a.Rgba[i + c] - b.Rgba[i + c]);
                n += 3;
            }
        return n == 0 ? 0 : (double)sum / n;
    }

    public static Picture Load(string path) => Png.Decode(File.ReadAllBytes(path));
}

/// <summary>A small PNG decoder for the test checks.</summary>
public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static Picture Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = -1;
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            // PNG numbers are big-endian. A length with its top bit set turns negative here and is
            // refused below.
            int len = (file[pos] << 24) | (file[pos + 1] << 16) | (file[pos + 2] << 8) | file[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            int data = pos + 8;
            if (len < 0 || data + len > file.Length) throw new InvalidDataException("truncated PNG chunk");
            if (type == "IHDR")
            {
                width = (file[data] << 24) | (file[data + 1] << 16) | (file[data + 2] << 8) | file[data + 3];
                height = (file[data + 4] << 24) | (file[data + 5] << 16) | (file[data + 6] << 8) | file[data + 7];
                if (file[data + 8] != 8) throw new InvalidDataException("only 8-bit PNG files are read");
                colorType = file[data + 9];
                if (file[data + 12] != 0) throw new InvalidDataException("interlaced PNG files are not read");
            }
            else if (type == "IDAT") idat.Write(file, data, len);
            else if (type == "IEND") break;
            // Steps over the data and the 4-byte checksum, which is not verified. For the first
            // chunk, with 13 bytes of data from 16, the next starts at 16 + 13 + 4 = 33.
            pos = data + len + 4;
        }
        // Without a header chunk the colour type is still -1 and ends in this exception too.
        int channels = colorType switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException($"colour type {colorType} is not read") };
        // The image data is one zlib stream that may be split over several chunks, so it is
        // inflated only after all are joined.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        // Each row has one filter byte before its pixels: an RGB row 10 pixels wide takes 30 + 1
        // bytes.
        if (bytes.Length < (stride + 1) * height) throw new InvalidDataException("PNG image data is short");
        // Starts as zeros, which is what the filters expect above the first row. After each row
        // the two buffers swap, so the finished row becomes the one above.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int f = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The same channel in the pixel to the left, above and above left, with 0 beyond
                // the left edge. The left value is already unfiltered because the row is worked
                // from left to right.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The casts keep the low 8 bits, as PNG filters wrap around: 250 + 10 gives 4.
                cur[i] = f switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + ((a + b) >> 1)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"PNG filter {f} is not known"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Picture(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 30, c = 20 the estimate is 20, so c is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
