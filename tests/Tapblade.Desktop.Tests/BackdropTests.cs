using Raylib_cs;
using Tapblade.Desktop.Rendering;
using Tapblade.Desktop.Text;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;
using UColor = Tapblade.Engine.Ui.Color;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// A changed region over a screen's first picture starts from a kept copy of it (or, without one,
/// is not cleared where the picture covers it): the picture must stay what a full redraw gives.
/// </summary>
[Collection(RaylibInProcess.Name)]
public class BackdropTests
{
    private const int W = 450, H = 800;
    private const float Scale = W / 720f;

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Regions_over_the_first_picture_give_the_full_redraws_picture(bool keep)
    {
        using var host = new HeadlessHost();
        using (new HiddenWindow("hidden"))
        {
            using var fonts = GameFonts.Load(host.Context.AssetsDir, null);
            using var renderer = new UiRenderer(fonts) { KeepBackdrop = keep };
            var root = GRoot.Inst;
            var background = HiddenWindow.Add(root, new GLoader { Url = "Image/BackGround/BG02", Fill = LoaderFill.ScaleFree }, 0, 0, 720, 1280);
            var monster = HiddenWindow.Add(root, new GLoader { Url = "Image/MonsterImg/1", Fill = LoaderFill.Scale }, 200, 400, 300, 300);
            var number = HiddenWindow.Add(root, new GTextField { Text = "1257726", FontSize = 40, StrokeSize = 3, StrokeColor = new UColor(42, 26, 8, 255) }, 100, 300, 300, 60);
            var clear = new Raylib_cs.Color(24, 26, 34, 255);
            var target = Raylib.LoadRenderTexture(W, H);
            try
            {
                void Frame()
                {
                    var damage = renderer.CollectDamage(root, Scale, W, H).ToArray();
                    renderer.PrepareBackdrop(root, clear, Scale, W, H, damage);
                    Raylib.BeginTextureMode(target);
                    foreach (var r in damage) renderer.Draw(root, clear, Scale, r);
                    Raylib.EndTextureMode();
                }
                renderer.CollectDamage(root, Scale, W, H);
                renderer.Textures.Finish();
                HiddenWindow.Draw(renderer, root, target, Scale, null);

                // The background stays the same: after a while its backdrop is drawn once, in a frame
                // with little to draw, and the frames after copy it.
                for (var i = 0; i < UiRenderer.SteadyFrames + 6; i++)
                {
                    monster.X += i % 2 == 0 ? 7 : -6; number.Y -= 0.4f; number.Alpha = 1 - i / 80f; // moving, rising, fading
                    Frame();
                    if (i % 8 == 0 || i >= UiRenderer.SteadyFrames - 2) AssertSame(HiddenWindow.Full(renderer, root, target, Scale), HiddenWindow.Pixels(target));
                }
                Assert.Equal(keep ? 1 : 0, renderer.BackdropsDrawn);

                background.Url = "Image/BackGround/BG03"; // a new stage's background: drawn as before, then copied again
                renderer.CollectDamage(root, Scale, W, H);
                renderer.Textures.Finish();
                for (var i = 0; i < UiRenderer.SteadyFrames + 2; i++)
                {
                    monster.X += i % 2 == 0 ? 5 : -5;
                    Frame();
                    if (i == 0 || i >= UiRenderer.SteadyFrames - 2) AssertSame(HiddenWindow.Full(renderer, root, target, Scale), HiddenWindow.Pixels(target));
                }
                Assert.Equal(keep ? 2 : 0, renderer.BackdropsDrawn);
            }
            finally { Raylib.UnloadRenderTexture(target); }
        }
    }

    private static void AssertSame(byte[] full, byte[] partial)
    {
        var differ = HiddenWindow.Differ(full, partial);
        Assert.True(differ == 0, $"{differ} colour bytes differ between the partial and the full redraw");
    }
}
