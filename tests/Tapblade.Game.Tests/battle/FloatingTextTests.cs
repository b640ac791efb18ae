/*
 * Runs the two floating-text managers without a battle screen. ObjectEmitManager queues its texts
 * and lets them out one after another as frames run, while EmitManager puts damage numbers up at
 * once. Both take their components from a pool and return them when the animation ends, so the
 * tests follow the children of each manager's view and its PooledCount. Init has to come before
 * the first Emit, and the host must exist before either.
 */
using System.Numerics;
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Ui;

namespace Tapblade.Game.Tests.Battle;

/// <summary>The floating-text queue and its pooled items, on a bare UI root.</summary>
public class FloatingTextTests
{
    private static IEnumerable<ObjectEmitComponent> Shown() =>
        ObjectEmitManager.Instance.view!.Children.OfType<ObjectEmitComponent>();

    [Fact]
    public void Five_texts_emitted_in_one_frame_start_0_2_seconds_apart_oldest_first()
    {
        using var host = new HeadlessHost();
        var om = ObjectEmitManager.Instance;
        om.Init();
        for (var i = 0; i < 5; i++) om.Emit(new Vector2(360, 600), ObjectEmitType.Null, "t" + i, "", "");
        var starts = new List<(string Text, double Time)>();
        // Components stay on screen for many frames; the set records each one at its first
        // appearance only.
        var seen = new HashSet<ObjectEmitComponent>();
        for (var f = 0; f < 120; f++)
        {
            host.Frame(1.0 / 60);
            foreach (var c in Shown())
                if (seen.Add(c)) starts.Add((c.Text, Tapblade.Engine.Time.time));
        }
        Assert.Equal(["t0", "t1", "t2", "t3", "t4"], starts.Select(s => s.Text));
        // A start can only fall on a frame, so the 0.2 s gap may stretch by up to one frame of
        // about 0.017 s.
        for (var i = 1; i < 5; i++) Assert.InRange(starts[i].Time - starts[i - 1].Time, 0.2, 0.22);
    }

    [Fact]
    public void A_text_rises_180_units_fades_and_returns_to_the_pool()
    {
        using var host = new HeadlessHost();
        var om = ObjectEmitManager.Instance;
        om.Init();
        om.Emit(new Vector2(400, 600), ObjectEmitType.Coin_Diamond, "1234", "Coin2", "");
        host.RunUntil(() => Shown().Any(), 1);
        var item = Shown().Single();
        Assert.Equal(1, item.TypePage);
        host.Advance(0.5);
        // Half a second is about half the rise: 90 of 180 units, so Y is near 510, with 501 to 519
        // accepted.
        Assert.InRange(item.Y, 600 - 180 * 0.55, 600 - 180 * 0.45);
        // By now 1.1 s have passed since the text appeared, which is more than its whole life.
        host.Advance(0.6);
        Assert.Empty(Shown());
        Assert.Equal(1, om.PooledCount);
        Assert.Equal(0, item.Alpha);

        // The same item comes back for the next text.
        om.Emit(new Vector2(400, 600), ObjectEmitType.Null, "again", "icon", "");
        host.RunUntil(() => Shown().Any(), 1);
        Assert.Same(item, Shown().Single());
        Assert.Equal(0, om.PooledCount);
    }

    [Theory]
    [InlineData("短")]
    [InlineData("这是一段非常非常长的浮动文字，依然居中")]
    public void A_text_of_kind_Null_shows_no_icon_and_is_centred_70_units_left_of_its_start(string text)
    {
        using var host = new HeadlessHost();
        var om = ObjectEmitManager.Instance;
        om.Init();
        // An icon name is passed on purpose: the kind decides that no icon shows, whatever the
        // name.
        om.Emit(new Vector2(430, 600), ObjectEmitType.Null, text, "Coin2", "");
        host.RunUntil(() => Shown().Any(), 1);
        host.Frame(1.0 / 60);
        var item = Shown().Single();
        Assert.Equal(0, item.TypePage);
        var inner = (GComponent)item.GetChildAt(0);
        Assert.False(inner.GetChild("type1")!.IsShown);
        var emitText = inner.GetChild<GTextField>("emitText");
        Assert.Equal(AlignType.Center, emitText.Align);
        // The middle of the text must lie at 360 for the short and the long string alike, so its
        // width may not shift it.
        Assert.Equal(430 - 70, item.X + emitText.X + emitText.Width / 2, 3);
    }

    [Fact]
    public void Hit_numbers_start_at_once_and_go_back_to_their_pool()
    {
        using var host = new HeadlessHost();
        var parent = new GComponent();
        parent.SetSize(720, 1280);
        GRoot.Inst.AddChild(parent);
        var em = EmitManager.Instance;
        em.Init(parent);
        em.Emit(new Vector2(450, 410), 1, 12345678, false);
        em.Emit(new Vector2(450, 410), 0, 42, true);
        // No frame has run since the two calls, which shows that damage numbers do not wait in a
        // queue. The 1 gives the critical prefix, the 0 a plain number.
        var shown = em.view!.Children.OfType<EmitComponent>().Select(c => c.Text).ToList();
        Assert.Equal(["暴击:1.235E+7", "42"], shown);
        host.Advance(0.9);
        Assert.Empty(em.view.Children);
        Assert.Equal(2, em.PooledCount);
    }
}
