/*
 * Decodes a PNG without an image library, so that tests can look at its pixels. Read walks the
 * chunks for the size and the compressed data, inflates that data, undoes the filter of each row
 * from top to bottom, and stores the result as three bytes per pixel. It expects 8 bits per
 * channel and no interlacing, and does not verify checksums.
 */
using System.IO.Compression;

namespace Tennis.Desktop.Tests;

/// <summary>Reads just enough of a PNG to check a screenshot: its size and how many colours it shows.</summary>
internal sealed record PngInfo(int width, int height, int distinctColours, byte[] rgb)
{
    public (byte r, byte g, byte b) Pixel(int x, int y)
    {
        // Rows lie one after another from the top. In a picture 1280 wide, pixel (2, 1) starts at
        // (1280 + 2) * 3 = 3846.
        int i = (y * width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    public static PngInfo Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The first chunk follows the 8-byte PNG signature.
        int pos = 8, width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            // A chunk is a big-endian length, a four-letter type, the data and a checksum, so its
            // data starts at pos + 8.
            int len = (bytes[pos] << 24) | (bytes[pos + 1] << 16) | (bytes[pos + 2] << 8) | bytes[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            if (type == "IHDR")
            {
                width = (bytes[pos + 8] << 24) | (bytes[pos + 9] << 16) | (bytes[pos + 10] << 8) | bytes[pos + 11];
                height = (bytes[pos + 12] << 24) | (bytes[pos + 13] << 16) | (bytes[pos + 14] << 8) | bytes[pos + 15];
                colourType = bytes[pos + 17];
            }
            else if (type == "IDAT") idat.Write(bytes, pos + 8, len);
            // Twelve is the length, type and checksum fields of four bytes each; len counts the
            // data alone.
            pos += 12 + len;
        }
        // Type 2 is RGB and type 6 is RGB with alpha. Anything else is refused, also a file
        // without a header chunk, where the type is still 0.
        int channels = colourType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("unexpected PNG colour type " + colourType) };
        // The data chunks are slices of a single zlib stream, so they are joined before inflating.
        using var z = new ZLibStream(new MemoryStream(idat.ToArray()), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row; later it holds
        // the row above, already unfiltered.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgb = new byte[width * height * 3];
        var colours = new HashSet<int>();
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by one filter byte, hence stride + 1.
            int filter = data[y * (stride + 1)];
            Array.Copy(data, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The bytes to the left, above, and above left, with 0 beyond the left edge.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int add = filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
                // The sum wraps at 256 as the format requires: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 3;
                rgb[o] = cur[x * channels]; rgb[o + 1] = cur[x * channels + 1]; rgb[o + 2] = cur[x * channels + 2];
                colours.Add((rgb[o] << 16) | (rgb[o + 1] << 8) | rgb[o + 2]);
            }
            (prev, cur) = (cur, prev);
        }
        return new PngInfo(width, height, colours.Count, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, so c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
