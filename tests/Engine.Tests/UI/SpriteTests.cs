/*
 * Checks the sprite atlas: that the required pictures exist and have soft edges, that unknown
 * names are handled, and that flags match the country names. One test can also write the atlas
 * pages to disk, using the small PNG encoder made of Png and Crc.
 */
using System.IO.Compression;
using Kestrelon.Engine.UI;

namespace Kestrelon.Engine.Tests.UI;

[Collection("Engine")]
public class SpriteTests
{
    public static TheoryData<string> Required => new()
    {
        "icon_minigun", "icon_launcher_rocket", "icon_heavy_rocket", "icon_target_missile", "lock_marker", "coin", "cash",
        "star_filled", "star_empty", "arrow_left", "arrow_right", "tick", "padlock", "flag_fr", "flag_us", "flag_gb", "flag_jp",
        "avatar_1", "avatar_8", "scope_minigun", "scope_launcher", "scope_heavy", "scope_missile", "crosshair_1",
        "glass_crack_1", "radar_sweep", "map_soldier", "map_rpg", "map_tank", "map_jeep", "map_heli", "map_aircraft", "map_drone", "button", "panel",
    };

    [Theory]
    [MemberData(nameof(Required))]
    public void SpriteIsDrawnWithSoftEdges(string name)
    {
        var s = Sprites.Get(name);
        // Get answers an unknown name with the white sprite, so comparing names catches a missing
        // picture before its pixels are counted.
        Assert.Equal(name, s.name);
        int opaque = 0, partial = 0;
        var px = s.texture.rgba;
        for (int y = (int)s.rect.y; y < s.rect.yMax; y++)
            for (int x = (int)s.rect.x; x < s.rect.xMax; x++)
            {
                // Pixels are four bytes each, row by row, with alpha last. The sprite's rectangle
                // is an area of a shared page, so the stride is the page's width.
                byte a = px[(y * s.texture.width + x) * 4 + 3];
                if (a == 255) opaque++; else if (a > 0) partial++;
            }
        // More than 50 partly transparent pixels are enough for a picture with no solid pixel at
        // all.
        Assert.True(opaque > 0 || partial > 50, $"{name} is empty");
        if (!name.StartsWith("flag_")) Assert.True(partial > 0, $"{name} has no anti-aliased edge"); // flags are full rectangles
    }

    [Fact]
    public void MissingNameWarnsAndGivesWhite()
    {
        Assert.Same(Sprites.white, Sprites.Get("no_such_picture"));
        Assert.Null(Sprites.TryGet("no_such_picture"));
        Assert.Contains(Sprites.names, n => n.StartsWith("flag_"));
        // Cuts the five characters of "flag_", so "flag_fr" is compared as "fr".
        var flags = Sprites.names.Where(n => n.StartsWith("flag_")).Select(n => n[5..]).OrderBy(n => n).ToArray();
        Assert.True(flags.Length >= 30);
        Assert.Equal(flags, Sprites.countryNames.Keys.OrderBy(n => n).ToArray()); // every flag has a name and every name a flag
    }

    /// <summary>Set KESTRELON_DUMP_ATLAS to a folder to look at the atlas pages.</summary>
    [Fact]
    public void AtlasPagesCanBeSaved()
    {
        var dir = Environment.GetEnvironmentVariable("KESTRELON_DUMP_ATLAS");
        // Sprites share pages, so Distinct leaves one entry per page.
        var pages = Sprites.all.Select(s => s.texture).Distinct().ToList();
        Assert.NotEmpty(pages);
        // Without the variable the test ends here, having checked just that pages exist.
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        foreach (var p in pages) File.WriteAllBytes(Path.Combine(dir, p.name + ".png"), Png(p));
    }

    internal static byte[] Png(ImageData img)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Writes length, type, data and checksum. The length counts the data alone, while the
        // checksum covers type and data. Array.Reverse turns the little-endian bytes into the
        // big-endian order PNG uses.
        void Chunk(string type, byte[] data)
        {
            var len = BitConverter.GetBytes(data.Length); Array.Reverse(len); ms.Write(len);
            var t = System.Text.Encoding.ASCII.GetBytes(type); ms.Write(t); ms.Write(data);
            var crc = BitConverter.GetBytes(Crc(t.Concat(data).ToArray())); Array.Reverse(crc); ms.Write(crc);
        }
        var hdr = new byte[13];
        BitConverter.GetBytes(img.width).Reverse().ToArray().CopyTo(hdr, 0);
        BitConverter.GetBytes(img.height).Reverse().ToArray().CopyTo(hdr, 4);
        // 8 bits per channel and colour type 6, RGBA. The last three header bytes stay 0: standard
        // compression and filtering, no interlacing.
        hdr[8] = 8; hdr[9] = 6;
        Chunk("IHDR", hdr);
        using var raw = new MemoryStream();
        // Each row starts with a filter byte of 0, meaning unfiltered, so a row takes 1 + width *
        // 4 bytes. The compressor has to be disposed before raw is read, because that writes the
        // end of the stream; the true leaves raw open.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
            for (int y = 0; y < img.height; y++) { z.WriteByte(0); z.Write(img.rgba, y * img.width * 4, img.width * 4); }
        Chunk("IDAT", raw.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires it: start with all bits set, shift eight times per byte,
    /// invert at the end.
    /// </summary>
    static uint Crc(byte[] d)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in d) { c ^= b; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1; }
        return c ^ 0xFFFFFFFF;
    }
}
