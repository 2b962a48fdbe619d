using System.Buffers.Binary;
using System.Numerics;

namespace Tennis.Desktop;

/// <summary>
/// The program's icon, drawn in code like the rest of the game's art: a tennis ball with its two white seams on a
/// clear background. <c>--write-icon FILE</c> writes it as a Windows .ico (32-bit images of 16 to 256 pixels),
/// which release.sh gives the Windows build.
/// </summary>
public static class GameIcon
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 256 };

    /// <summary>The ball at <paramref name="size"/> pixels: RGBA, rows from the top, edges smoothed.</summary>
    public static byte[] Draw(int size)
    {
        var rgba = new byte[size * size * 4];
        const int samples = 4; // 4x4 samples a pixel
        var light = Vector3.Normalize(new Vector3(-0.5f, -0.6f, 0.8f));
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            Vector3 colour = Vector3.Zero;
            float cover = 0f;
            for (int sy = 0; sy < samples; sy++)
            for (int sx = 0; sx < samples; sx++)
            {
                // -1..1 across the ball, a little margin left round it
                float u = ((x + (sx + 0.5f) / samples) / size * 2f - 1f) / 0.94f;
                float v = ((y + (sy + 0.5f) / samples) / size * 2f - 1f) / 0.94f;
                float r2 = u * u + v * v;
                if (r2 > 1f) continue;
                var normal = new Vector3(u, v, MathF.Sqrt(1f - r2));
                float shade = 0.55f + 0.45f * MathF.Max(0f, Vector3.Dot(normal, light));
                // The seams: two curves bending away from each other, as on a real ball seen from the side.
                float seamA = MathF.Abs(MathF.Sqrt((u + 1.25f) * (u + 1.25f) + v * v) - 1.05f);
                float seamB = MathF.Abs(MathF.Sqrt((u - 1.25f) * (u - 1.25f) + v * v) - 1.05f);
                bool seam = MathF.Min(seamA, seamB) < 0.07f;
                var baseColour = seam ? new Vector3(0.97f, 0.97f, 0.93f) : new Vector3(0.80f, 0.91f, 0.16f);
                colour += baseColour * shade;
                cover += 1f;
            }
            int i = (y * size + x) * 4;
            if (cover == 0f) continue;
            colour /= cover;
            rgba[i] = ToByte(colour.X);
            rgba[i + 1] = ToByte(colour.Y);
            rgba[i + 2] = ToByte(colour.Z);
            rgba[i + 3] = ToByte(cover / (samples * samples));
        }
        return rgba;
    }

    /// <summary>The .ico file: a directory, then each size as a 32-bit bitmap with its mask.</summary>
    public static byte[] Ico()
    {
        var images = Sizes.Select(s => (size: s, data: Bitmap(s, Draw(s)))).ToList();
        using var ms = new MemoryStream();
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(b[2..], 1); // an icon
        BinaryPrimitives.WriteUInt16LittleEndian(b[4..], (ushort)images.Count);
        ms.Write(b[..6]);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, data) in images)
        {
            b.Clear();
            b[0] = (byte)(size >= 256 ? 0 : size); // 0 stands for 256
            b[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(b[4..], 1);  // planes
            BinaryPrimitives.WriteUInt16LittleEndian(b[6..], 32); // bits a pixel
            BinaryPrimitives.WriteUInt32LittleEndian(b[8..], (uint)data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(b[12..], (uint)offset);
            ms.Write(b);
            offset += data.Length;
        }
        foreach (var (_, data) in images) ms.Write(data);
        return ms.ToArray();
    }

    /// <summary>One icon image: a bitmap header (twice the height, for the mask), BGRA rows from the bottom, the mask.</summary>
    private static byte[] Bitmap(int size, byte[] rgba)
    {
        int maskRow = (size + 31) / 32 * 4;
        var data = new byte[40 + size * size * 4 + maskRow * size];
        var s = data.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, 40);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], size * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[14..], 32);
        BinaryPrimitives.WriteUInt32LittleEndian(s[20..], (uint)(size * size * 4));
        int p = 40;
        for (int y = size - 1; y >= 0; y--)
        for (int x = 0; x < size; x++)
        {
            int i = (y * size + x) * 4;
            data[p++] = rgba[i + 2];
            data[p++] = rgba[i + 1];
            data[p++] = rgba[i];
            data[p++] = rgba[i + 3];
        }
        // The mask stays all clear: the alpha channel decides.
        return data;
    }

    public static void Write(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, Ico());
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
