/*
 * Checks the box that UiRenderer.DialChange returns for redrawing a radial dial when its fill
 * amount changes. One test samples the hand between the two amounts and requires the centre and
 * each sampled tip to lie in the box, since a box too small would leave stale pixels. The other
 * bounds the box from above, so returning the whole dial does not pass.
 */
using System.Numerics;
using Raylib_cs;
using Tapblade.Desktop.Rendering;

namespace Tapblade.Desktop.Tests;

public class DialDamageTests
{
    private static readonly Rectangle Dial = new(10, 20, 64, 48);

    /// <summary>Where a hand at <paramref name="angle"/> (clockwise from 12 o'clock) meets the dial's edge.</summary>
    private static Vector2 HandTip(float angle)
    {
        float hw = Dial.Width / 2, hh = Dial.Height / 2;
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        // The hand stops at whichever edge it meets first, so the smaller scale wins; a direction
        // component near zero never meets its edge and must not be divided by. At angle 0 the
        // scale is 24 and the tip (42, 20).
        var t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
        return new Vector2(Dial.X + hw, Dial.Y + hh) + d * t;
    }

    /// <summary>
    /// The small tolerance absorbs float rounding for tips that lie exactly on the border.
    /// </summary>
    private static bool Inside(Rectangle r, Vector2 p) =>
        p.X >= r.X - 1e-3f && p.X <= r.X + r.Width + 1e-3f && p.Y >= r.Y - 1e-3f && p.Y <= r.Y + r.Height + 1e-3f;

    [Theory]
    [InlineData(0.50f, 0.49f, 0, true)]
    [InlineData(0.13f, 0.11f, 0, true)] // the hand passes a corner
    [InlineData(0.99f, 0.01f, 0, true)]
    [InlineData(0.30f, 0.31f, 1, true)]
    [InlineData(0.50f, 0.49f, 2, false)]
    [InlineData(0.13f, 0.11f, 3, false)]
    [InlineData(0.02f, 0.60f, 1, false)]
    public void The_swept_wedge_and_the_centre_lie_in_the_redrawn_box(float from, float to, int origin, bool clockwise)
    {
        var box = UiRenderer.DialChange(Dial, from, to, origin, clockwise);
        Assert.True(Inside(box, new Vector2(Dial.X + Dial.Width / 2, Dial.Y + Dial.Height / 2)));
        // Origins count quarter turns clockwise from 12 o'clock, so origin 1 starts at 3 o'clock.
        var start = origin * MathF.PI / 2;
        var sign = clockwise ? 1 : -1;
        for (var k = 0; k <= 50; k++)
        {
            var amount = from + (to - from) * k / 50f;
            var tip = HandTip(start + sign * amount * 2 * MathF.PI);
            Assert.True(Inside(box, tip), $"hand at {amount} ends at {tip}, outside {box.X},{box.Y} {box.Width}x{box.Height}");
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public void A_small_step_redraws_far_less_than_the_dial(int origin, bool clockwise)
    {
        var box = UiRenderer.DialChange(Dial, 0.60f, 0.59f, origin, clockwise);
        // With origin 0 clockwise, the wedge from 0.60 to 0.59 spans roughly 17 by 24 of the 64 by
        // 48 dial, well below half its area.
        Assert.True(box.Width * box.Height < Dial.Width * Dial.Height / 2);
    }
}
