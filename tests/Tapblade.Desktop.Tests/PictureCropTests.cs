using Raylib_cs;
using Tapblade.Desktop.Rendering;
using Tapblade.Desktop.Text;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;
using UColor = Tapblade.Engine.Ui.Color;

namespace Tapblade.Desktop.Tests;

/// <summary>Pictures are held without their transparent margins, and must draw exactly as whole ones.</summary>
// Opens a window inside the test process (raylib has one per process) and sets the process's DISPLAY.
[Collection(RaylibInProcess.Name)]
public class PictureCropTests
{
    private const int W = 504, H = 896;
    private const float Scale = W / 720f; // not a whole number: every picture is filtered

    private const string Hero = "Image/Hero/attack_05";
    private const string Lightning = "Image/Effect/lightning_03"; // the bolt comes in at the top edge
    private const string Strike = "Image/Effect/lightning_10"; // the flash stands on the bottom edge
    private const string Empty = "Image/Effect/lightning_15";
    private const string Monster = "Image/MonsterImg/1";
    private const string Background = "Image/BackGround/BG02";

    [Theory]
    [InlineData(256, 256, 60, 20, 130, 224, 59, 19, 132, 226)] // margins on every side: one transparent texel kept around
    [InlineData(256, 256, 60, 32, 130, 224, 59, 31, 132, 226)] // the figure stands on the bottom edge: the texel below is the top row's
    [InlineData(320, 640, 81, 0, 158, 109, 80, -1, 160, 111)] // from the top edge
    [InlineData(320, 640, 0, 100, 320, 109, 0, 99, 320, 111)] // spans the whole width: that axis stays whole
    [InlineData(320, 640, 1, 100, 318, 109, 0, 99, 320, 111)] // its margins would meet across the edge
    [InlineData(256, 256, 5, 5, 240, 240, 0, 0, 256, 256)] // the margins are thin: not worth it
    [InlineData(100, 100, 10, 10, 20, 20, 0, 0, 100, 100)] // small: held whole
    [InlineData(320, 640, 0, 0, 0, 0, 0, 0, 0, 0)] // wholly transparent: nothing kept
    public void Keeps_the_opaque_part_with_a_texel_of_margin(int w, int h, int ox, int oy, int ow, int oh, int kx, int ky, int kw, int kh)
    {
        var kept = TextureCache.Kept(w, h, new Rectangle(ox, oy, ow, oh));
        Assert.Equal(new Rectangle(kx, ky, kw, kh), kept);
    }

    [Theory]
    [InlineData(3_686_400L, TextureCache.BigEvictAfterSeconds)] // a background
    [InlineData(819_200L, TextureCache.EvictAfterSeconds)]
    [InlineData(100_000L, double.PositiveInfinity)]
    public void Big_pictures_go_sooner(long bytes, double seconds) => Assert.Equal(seconds, TextureCache.EvictAfter(bytes));

    [WindowFact]
    public void A_cropped_picture_draws_exactly_as_the_whole_one_and_keeps_its_full_size()
    {
        using var host = new HeadlessHost();
        using (new HiddenWindow("crop"))
        {
            using var fonts = GameFonts.Load(host.Context.AssetsDir, null);
            var root = GRoot.Inst;
            Add(root, new GLoader { Url = Background, Fill = LoaderFill.ScaleFree }, 0, 0, 720, 1280); // everything blends over a picture
            Add(root, new GMovieClip(new[] { Hero }, 0.1f), 10, 10, 256, 256);
            Add(root, new GImage { Src = Lightning, Color = new UColor(255, 230, 200, 220) }, 270, 0, 203, 517); // stretched
            Add(root, new GImage { Src = Lightning }, 250, 0, 470, 1280); // a texel over a pixel: its edges show
            Add(root, new GImage { Src = Hero, FillMethod = FillMethod.Horizontal, FillAmount = 0.43f }, 0, 300, 301, 263);
            Add(root, new GImage { Src = Hero, FillMethod = FillMethod.Horizontal, FillOrigin = 1, FillAmount = 0.61f }, 20, 600, 256, 256);
            Add(root, new GImage { Src = Strike, FillMethod = FillMethod.Vertical, FillOrigin = 1, FillAmount = 0.55f }, 480, 20, 160, 320);
            Add(root, new GImage { Src = Lightning, FillMethod = FillMethod.Radial360, FillAmount = 0.37f, FillOrigin = 2 }, 330, 560, 320, 400);
            Add(root, new GImage { Src = Strike, FillMethod = FillMethod.Radial360, FillAmount = 0.81f, FillClockwise = false }, 40, 860, 230, 390);
            Add(root, new GImage { Src = Empty }, 0, 0, 720, 1280);
            Add(root, new GLoader { Url = Monster, Fill = LoaderFill.Scale }, 300, 900, 400, 260);
            Add(root, new GLoader { Url = Hero, Fill = LoaderFill.None }, 40, 980, 100, 100); // natural size, centred on the box

            var (whole, wholeBytes) = Render(fonts, root, crop: false);
            var (cropped, croppedBytes) = Render(fonts, root, crop: true);
            Assert.True(croppedBytes < wholeBytes * 0.7, $"{croppedBytes} bytes held cropped, {wholeBytes} whole");
            // Only rounding may differ: the texture coordinates of a part are not those of the whole to the last bit.
            int differ = 0, most = 0;
            for (var i = 0; i < whole.Length; i++)
                if (whole[i] != cropped[i]) { differ++; most = Math.Max(most, Math.Abs(whole[i] - cropped[i])); }
            Assert.True(most <= 1 && differ < whole.Length / 10000, $"{differ} of {whole.Length} colour bytes differ, by up to {most}");
        }
    }

    private static void Add(GComponent root, GObject o, float x, float y, float w, float h) => HiddenWindow.Add(root, o, x, y, w, h);

    /// <summary>The tree drawn into a surface of its own, its pixels, and the bytes its pictures hold.</summary>
    private static unsafe (byte[] Pixels, long Bytes) Render(GameFonts fonts, GRoot root, bool crop)
    {
        using var renderer = new UiRenderer(fonts, crop);
        var target = Raylib.LoadRenderTexture(W, H);
        try
        {
            for (var pass = 0; pass < 2; pass++) // the first pass asks for the pictures decoded aside
            {
                renderer.CollectDamage(root, Scale, W, H);
                renderer.Textures.Finish();
                Raylib.BeginTextureMode(target);
                renderer.Draw(root, new Raylib_cs.Color(24, 26, 34, 255), Scale);
                Raylib.EndTextureMode();
            }
            // A long gap between frames (the window minimised) lets nothing go; then the background,
            // hidden, goes after 5 s of frames without it, the rest stays.
            var (held, heldBytes) = renderer.Textures.Resident;
            renderer.Now = 1000;
            renderer.CollectDamage(root, Scale, W, H);
            Assert.Equal(held, renderer.Textures.Resident.Count);
            var back = root.Children[0];
            back.Visible = false;
            for (var f = 1; f <= 60; f++) // 6 s of frames
            {
                renderer.Now = 1000 + f * 0.1;
                renderer.CollectDamage(root, Scale, W, H);
            }
            back.Visible = true;
            Assert.Equal((held - 1, heldBytes - 720 * 1280 * 4), renderer.Textures.Resident);
            // The size layout sees is the whole picture's, whatever is held.
            Assert.Equal((256, 256), (renderer.Textures.Get(Hero)!.Value.Width, renderer.Textures.Get(Hero)!.Value.Height));
            Assert.Equal((320, 640), (renderer.Textures.Get(Empty)!.Value.Width, renderer.Textures.Get(Empty)!.Value.Height));
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                var pixels = new byte[W * H * 4];
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
                return (pixels, renderer.Textures.Resident.Bytes);
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }
}
