using System.Buffers.Binary;
using StbImageWriteSharp;

namespace Pelorin.ContentTool;

/// <summary>The game's icon, drawn in code at any size: a rounded square with a night gradient, a track of three
/// lanes running to a glowing horizon, and the ball on it. Also packs the sizes into the Windows .ico and the
/// macOS .icns containers (both hold PNG images).</summary>
public static class AppIcon
{
    /// <summary>The sizes the desktops look for (freedesktop's hicolor theme, Windows, macOS).</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512, 1024 };

    public static byte[] RenderPng(int size)
    {
        var px = Render(size);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(px, size, size, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>RGBA pixels of the icon at <paramref name="size"/>, 4x4 samples a pixel.</summary>
    public static byte[] Render(int size)
    {
        const int ss = 4;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                {
                    for (int sx = 0; sx < ss; sx++)
                    {
                        double u = (x + (sx + 0.5) / ss) / size, v = (y + (sy + 0.5) / ss) / size;
                        if (!InRoundedSquare(u, v)) continue;
                        var (cr, cg, cb) = Sample(u, v);
                        r += cr; g += cg; b += cb; a += 1;
                    }
                }
                int i = (y * size + x) * 4;
                if (a == 0) continue;
                px[i] = Byte(r / a);
                px[i + 1] = Byte(g / a);
                px[i + 2] = Byte(b / a);
                px[i + 3] = Byte(255 * a / (ss * ss));
            }
        }
        return px;
    }

    private static bool InRoundedSquare(double u, double v)
    {
        const double m = 0.03, radius = 0.2;
        double dx = Math.Max(Math.Max(m + radius - u, u - (1 - m - radius)), 0);
        double dy = Math.Max(Math.Max(m + radius - v, v - (1 - m - radius)), 0);
        return u >= m && u <= 1 - m && v >= m && v <= 1 - m && dx * dx + dy * dy <= radius * radius;
    }

    private static (double r, double g, double b) Sample(double u, double v)
    {
        // Night sky: violet at the top to deep blue at the bottom, with the horizon's glow.
        double r = Lerp(62, 12, v), g = Lerp(28, 34, v), b = Lerp(110, 86, v);
        const double horizon = 0.30;
        double glow = Math.Exp(-(Sq(u - 0.5) * 9 + Sq(v - horizon) * 40));
        r += 150 * glow; g += 110 * glow; b += 140 * glow;

        // The track: three lanes widening towards the viewer, tiles shaded by their distance.
        if (v > horizon)
        {
            double t = (v - horizon) / (0.97 - horizon);
            double half = 0.02 + 0.44 * t;
            double across = (u - 0.5) / half;
            if (Math.Abs(across) <= 1)
            {
                double depth = 1 / (v - horizon + 0.02);
                bool tile = ((int)Math.Floor(depth * 0.9)) % 2 == 0;
                double lane = (across + 1) * 1.5;
                double edge = Math.Abs(lane - Math.Round(lane));
                double shade = 0.55 + 0.45 * t;
                var (tr, tg, tb) = tile ? (40.0, 210.0, 230.0) : (24.0, 120.0, 170.0);
                if (edge < 0.05 + 0.02 * (1 - t)) (tr, tg, tb) = (230, 250, 255);
                r = tr * shade; g = tg * shade; b = tb * shade;
            }
        }

        // The ball, lit from the top left.
        const double bx = 0.5, by = 0.70, radius = 0.13;
        double d = Math.Sqrt(Sq(u - bx) + Sq(v - by));
        if (d <= radius)
        {
            double light = Math.Exp(-(Sq(u - (bx - radius * 0.35)) + Sq(v - (by - radius * 0.35))) / Sq(radius * 0.6));
            double rim = d / radius;
            r = Lerp(255, 225, rim) + 30 * light;
            g = Lerp(170, 90, rim) + 70 * light;
            b = Lerp(60, 40, rim) + 90 * light;
        }
        return (r, g, b);
    }

    private static double Lerp(double a, double b, double t) => a + (b - a) * Math.Clamp(t, 0, 1);
    private static double Sq(double x) => x * x;
    private static byte Byte(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);

    /// <summary>A Windows icon holding PNG images of the given sizes (256 at most).</summary>
    public static byte[] Ico(IReadOnlyList<(int size, byte[] png)> images)
    {
        using var ms = new MemoryStream();
        var header = new byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)images.Count);
        ms.Write(header);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            var entry = new byte[16];
            entry[0] = (byte)(size >= 256 ? 0 : size);
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry.AsSpan(4), 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry.AsSpan(6), 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry.AsSpan(8), (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry.AsSpan(12), (uint)offset);
            ms.Write(entry);
            offset += png.Length;
        }
        foreach (var (_, png) in images) ms.Write(png);
        return ms.ToArray();
    }

    /// <summary>The macOS icon types that hold a PNG of each size.</summary>
    private static readonly Dictionary<int, string> IcnsTypes = new()
    {
        [16] = "icp4", [32] = "icp5", [64] = "icp6", [128] = "ic07", [256] = "ic08", [512] = "ic09", [1024] = "ic10",
    };

    /// <summary>A macOS icon file holding PNG images (sizes without an icon type are left out).</summary>
    public static byte[] Icns(IReadOnlyList<(int size, byte[] png)> images)
    {
        using var body = new MemoryStream();
        foreach (var (size, png) in images)
        {
            if (!IcnsTypes.TryGetValue(size, out var type)) continue;
            var head = new byte[8];
            System.Text.Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), (uint)(png.Length + 8));
            body.Write(head);
            body.Write(png);
        }
        var file = new byte[8 + body.Length];
        System.Text.Encoding.ASCII.GetBytes("icns", file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)file.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }

    /// <summary>Writes pelorin-SIZE.png for every size, pelorin.ico and Pelorin.icns into <paramref name="dir"/>.</summary>
    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        var images = Sizes.Select(s => (s, RenderPng(s))).ToList();
        foreach (var (size, png) in images) File.WriteAllBytes(Path.Combine(dir, $"pelorin-{size}.png"), png);
        File.WriteAllBytes(Path.Combine(dir, "pelorin.ico"), Ico(images.Where(i => i.s is 16 or 24 or 32 or 48 or 64 or 256).ToList()));
        File.WriteAllBytes(Path.Combine(dir, "Pelorin.icns"), Icns(images));
    }
}
