using Raylib_cs;
using Tapblade.Desktop.Rendering;
using Tapblade.Desktop.Text;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;
using RColor = Raylib_cs.Color;
using UColor = Tapblade.Engine.Ui.Color;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// What changes wholly under something solid (the battle under a dialog's panel) is not drawn again;
/// what shows through a see-through backdrop or past the panel's edge is.
/// </summary>
[Collection(RaylibInProcess.Name)]
public class HiddenChangeTests
{
    public enum Shape { Opaque, NoAlpha, RoundedPanel, Ring, Small, Faint }

    [Theory]
    [InlineData(Shape.Opaque, 0, 0, 200, 120)]
    [InlineData(Shape.NoAlpha, 0, 0, 200, 120)] // a picture without alpha hides all it covers
    [InlineData(Shape.RoundedPanel, 20, 0, 160, 120)] // corners cut away: a band between them, grown from the middle
    [InlineData(Shape.Ring, 0, 0, 0, 0)] // a hole in the middle
    [InlineData(Shape.Small, 0, 0, 0, 0)] // an icon hides too little to be worth it
    [InlineData(Shape.Faint, 0, 0, 0, 0)] // nearly opaque is not opaque
    public void The_solid_part_is_grown_from_the_middle(Shape shape, int x, int y, int w, int h)
    {
        var image = Make(shape);
        try { Assert.Equal(new Rectangle(x, y, w, h), TextureCache.SolidPart(image)); }
        finally { Raylib.UnloadImage(image); }
    }

    private static Image Make(Shape shape)
    {
        var solid = new RColor(90, 60, 30, 255);
        switch (shape)
        {
            case Shape.NoAlpha:
                {
                    var image = Raylib.GenImageColor(200, 120, solid);
                    Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                    return image;
                }
            case Shape.RoundedPanel:
                {
                    var image = Raylib.GenImageColor(200, 120, solid);
                    foreach (var (cx, cy) in new[] { (0, 0), (180, 0), (0, 100), (180, 100) }) SetAlpha(ref image, cx, cy, 20, 20, 0);
                    return image;
                }
            case Shape.Ring:
                {
                    var image = Raylib.GenImageColor(200, 120, solid);
                    SetAlpha(ref image, 90, 50, 20, 20, 0);
                    return image;
                }
            case Shape.Small:
                return Raylib.GenImageColor(40, 40, solid);
            case Shape.Faint:
                return Raylib.GenImageColor(200, 120, new RColor(90, 60, 30, 250));
            default:
                return Raylib.GenImageColor(200, 120, solid);
        }
    }

    private static unsafe void SetAlpha(ref Image image, int x0, int y0, int w, int h, byte alpha)
    {
        var px = (byte*)image.Data;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                px[(y * image.Width + x) * 4 + 3] = alpha;
    }

    private const int W = 450, H = 800;
    private const float Scale = W / 720f;
    private const string Monster = "Image/MonsterImg/1";
    private const string Background = "Image/BackGround/BG02";

    [WindowFact]
    public void A_change_under_a_solid_panel_is_not_drawn_and_the_picture_stays_right()
    {
        using var host = new HeadlessHost();
        using (new HiddenWindow("hidden"))
        {
            using var fonts = GameFonts.Load(host.Context.AssetsDir, null);
            using var renderer = new UiRenderer(fonts);
            var root = GRoot.Inst;
            Add(root, new GLoader { Url = Background, Fill = LoaderFill.ScaleFree }, 0, 0, 720, 1280);
            var monster = Add(root, new GLoader { Url = Monster, Fill = LoaderFill.Scale }, 200, 400, 300, 300);
            var dialog = new GComponent();
            Add(root, dialog, 0, 0, 720, 1280);
            Add(dialog, new GGraph { Shape = GraphShape.Rect, FillColor = new UColor(0, 0, 0, 150) }, 0, 0, 720, 1280); // the see-through backdrop
            Add(dialog, new GGraph { Shape = GraphShape.RoundRect, FillColor = new UColor(40, 50, 90, 255), CornerRadius = 24 }, 60, 200, 600, 880); // the panel

            var target = Raylib.LoadRenderTexture(W, H);
            try
            {
                // The first frames ask for the pictures and draw everything.
                for (var pass = 0; pass < 2; pass++)
                {
                    renderer.CollectDamage(root, Scale, W, H);
                    renderer.Textures.Finish();
                    Draw(renderer, root, target, null);
                }

                monster.X += 40; // still wholly under the panel
                Assert.Empty(renderer.CollectDamage(root, Scale, W, H));
                AssertSame(Full(renderer, root, target), Pixels(target));

                monster.X = -150; // now it reaches out under the backdrop only
                var damage = renderer.CollectDamage(root, Scale, W, H).ToArray();
                Assert.NotEmpty(damage);
                foreach (var r in damage) Draw(renderer, root, target, r);
                AssertSame(Full(renderer, root, target), Pixels(target));

                dialog.Alpha = 0.98f; // a panel that is not wholly opaque hides nothing
                renderer.CollectDamage(root, Scale, W, H);
                monster.X = 200;
                Assert.NotEmpty(renderer.CollectDamage(root, Scale, W, H));
            }
            finally { Raylib.UnloadRenderTexture(target); }
        }
    }

    /// <summary>Partial and full redraws agree but for rounding.</summary>
    private static void AssertSame(byte[] full, byte[] partial)
    {
        var differ = 0;
        for (var i = 0; i < full.Length; i++) if (Math.Abs(full[i] - partial[i]) > 8) differ++;
        Assert.True(differ == 0, $"{differ} colour bytes differ between the partial and the full redraw");
    }

    private static void Draw(UiRenderer renderer, GRoot root, RenderTexture2D target, Rectangle? region)
    {
        Raylib.BeginTextureMode(target);
        renderer.Draw(root, new RColor(24, 26, 34, 255), Scale, region);
        Raylib.EndTextureMode();
    }

    /// <summary>The same tree drawn whole on a second surface.</summary>
    private static byte[] Full(UiRenderer renderer, GRoot root, RenderTexture2D like)
    {
        var target = Raylib.LoadRenderTexture(like.Texture.Width, like.Texture.Height);
        try
        {
            Draw(renderer, root, target, null);
            return Pixels(target);
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    private static byte[] Pixels(RenderTexture2D target) => HiddenWindow.Pixels(target);

    private static T Add<T>(GComponent parent, T o, float x, float y, float w, float h) where T : GObject => HiddenWindow.Add(parent, o, x, y, w, h);
}
