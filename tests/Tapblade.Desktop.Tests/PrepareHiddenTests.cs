using Raylib_cs;
using Tapblade.Desktop.Rendering;
using Tapblade.Desktop.Text;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;
using RColor = Raylib_cs.Color;
using UColor = Tapblade.Engine.Ui.Color;

namespace Tapblade.Desktop.Tests;

/// <summary>
/// A screen built hidden is made ready over frames before it is shown: one leaf a frame at the
/// smallest budget, its pictures decoded meanwhile, and the picture on screen untouched by it.
/// </summary>
[Collection(RaylibInProcess.Name)]
public class PrepareHiddenTests
{
    private const int W = 450, H = 800;
    private const float Scale = W / 720f;
    private const string Background = "Image/BackGround/BG02";
    private static readonly RColor Clear = new(24, 26, 34, 255);
    private static readonly Rectangle Pixel = new(0, 0, 1, 1);

    [WindowFact]
    public void A_hidden_screen_is_made_ready_a_leaf_a_frame_and_the_shown_picture_stays_as_it_was()
    {
        using var host = new HeadlessHost();
        using (new HiddenWindow("hidden"))
        {
            using var fonts = GameFonts.Load(host.Context.AssetsDir, null);
            using var renderer = new UiRenderer(fonts);
            var root = GRoot.Inst;
            root.PreparesHidden = true;
            // What shows meanwhile, reaching into the pixel the preparation draws in.
            Add(root, new GGraph { Shape = GraphShape.Rect, FillColor = new UColor(200, 40, 40, 255) }, 0, 0, 300, 300);
            var hidden = new GComponent { Visible = false };
            Add(root, hidden, 0, 0, 720, 1280);
            var background = Add(hidden, new GLoader { Url = Background, Fill = LoaderFill.ScaleFree }, 0, 0, 720, 1280);
            Add(hidden, new GTextField { Text = "关卡 320", FontSize = 40 }, 100, 100, 400, 60);
            Add(hidden, new GGraph { Shape = GraphShape.Rect, FillColor = new UColor(0, 0, 0, 150) }, 0, 0, 720, 1280);
            var gone = new GComponent { Visible = false };
            Add(root, gone, 0, 0, 720, 1280);

            var target = Raylib.LoadRenderTexture(W, H);
            try
            {
                Frame(renderer, root, target, null, prepare: false);
                var before = Pixels(target);
                root.Prepare(hidden);
                root.Prepare(gone);
                gone.Dispose();   // no longer wanted: taken off the list
                var frames = 0;
                while (root.IsPreparing(hidden) && frames < 200)
                {
                    Frame(renderer, root, target, Pixel, prepare: true);
                    frames++;
                    if (renderer.Textures.Pending(Background)) Thread.Sleep(2);   // the worker decodes it
                }
                Assert.False(root.IsPreparing(hidden));
                Assert.False(root.IsPreparing(gone));
                Assert.InRange(frames, 1 + 3, 200);                          // a frame to begin, then a leaf a frame
                Assert.NotNull(renderer.Textures.Get(background.Url));        // decoded before the screen shows
                Assert.Equal(before, Pixels(target));                        // nothing of it on screen

                hidden.Visible = true;
                Assert.False(renderer.Preparing(root));
                var damage = renderer.CollectDamage(root, Scale, W, H).ToArray();
                Assert.NotEmpty(damage);
            }
            finally { Raylib.UnloadRenderTexture(target); }
        }
    }

    /// <summary>A frame as the window presents it: what changed, then (preparing) the pixel made ready and drawn again.</summary>
    private static void Frame(UiRenderer renderer, GRoot root, RenderTexture2D target, Rectangle? region, bool prepare)
    {
        var damage = renderer.CollectDamage(root, Scale, W, H).ToArray();
        Raylib.BeginTextureMode(target);
        if (prepare && renderer.Preparing(root))
        {
            renderer.Prepare(root, Scale, Pixel, budget: 0);
            renderer.Draw(root, Clear, Scale, Pixel);
        }
        if (region == null) renderer.Draw(root, Clear, Scale);
        else foreach (var r in damage) renderer.Draw(root, Clear, Scale, r);
        Raylib.EndTextureMode();
    }

    private static byte[] Pixels(RenderTexture2D target) => HiddenWindow.Pixels(target);

    private static T Add<T>(GComponent parent, T o, float x, float y, float w, float h) where T : GObject => HiddenWindow.Add(parent, o, x, y, w, h);
}
