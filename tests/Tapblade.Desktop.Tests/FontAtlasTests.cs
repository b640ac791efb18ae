using Raylib_cs;
using Tapblade.Desktop.Text;

namespace Tapblade.Desktop.Tests;

/// <summary>The glyph packer: every glyph where its rectangle says, apart from the others by the padding, and no wasted rows.</summary>
public unsafe class FontAtlasTests
{
    [Fact]
    public void Packed_glyphs_keep_their_padding_their_pixels_and_only_the_rows_they_need()
    {
        // Glyph-like images of mixed sizes, each filled with its own coverage value.
        var rng = new System.Random(7);
        const int count = 300, width = 512, padding = FontAtlas.Padding;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        long area = 0;
        var tallest = 0;
        for (var i = 0; i < count; i++)
        {
            int w = rng.Next(1, 40), h = rng.Next(1, 45);
            var img = Raylib.GenImageColor(w, h, new Color(0, 0, 0, 0));
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedGrayscale);
            new Span<byte>(img.Data, w * h).Fill((byte)(1 + i % 250));
            glyphs[i] = new GlyphInfo { Value = 0x4E00 + i, Image = img };
            area += (long)(w + 2 * padding) * (h + 2 * padding);
            tallest = Math.Max(tallest, h + 2 * padding);
        }

        var atlas = FontAtlas.Pack(glyphs, count, padding, width, out var recs);
        try
        {
            Assert.Equal((width, PixelFormat.UncompressedGrayAlpha), (atlas.Width, atlas.Format));
            // Shelves of the tallest first waste little: well under half again the glyphs' own area.
            Assert.InRange(atlas.Height, area / width, area * 3 / 2 / width + tallest);

            var px = (byte*)atlas.Data;
            for (var i = 0; i < count; i++)
            {
                var r = recs[i];
                Assert.Equal((glyphs[i].Image.Width, glyphs[i].Image.Height), ((int)r.Width, (int)r.Height));
                Assert.True(r.X >= padding && r.Y >= padding && r.X + r.Width + padding <= atlas.Width && r.Y + r.Height + padding <= atlas.Height,
                    $"glyph {i} at {r.X},{r.Y} leaves the atlas with its padding");
                for (var j = 0; j < i; j++)
                {
                    var o = recs[j];
                    var apart = r.X >= o.X + o.Width + 2 * padding || o.X >= r.X + r.Width + 2 * padding
                        || r.Y >= o.Y + o.Height + 2 * padding || o.Y >= r.Y + r.Height + 2 * padding;
                    Assert.True(apart, $"glyphs {j} and {i} are closer than twice the padding");
                }
                // White ink with the coverage in alpha, inside the rectangle; transparent white just outside it.
                var inside = ((int)r.Y * width + (int)r.X) * 2;
                Assert.Equal((255, 1 + i % 250), (px[inside], px[inside + 1]));
                var left = ((int)r.Y * width + (int)r.X - 1) * 2;
                Assert.Equal((255, 0), (px[left], px[left + 1]));
            }
        }
        finally
        {
            for (var i = 0; i < count; i++) Raylib.UnloadImage(glyphs[i].Image);
            Raylib.MemFree(glyphs);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
        }
    }
}
