using Tapblade.Engine.Ui;

namespace Tapblade.Game.Tests.Battle;

/// <summary>The battle screen's build, gates, tabs and red dots, driven by child name.</summary>
public class MainScreenTests
{
    [Fact]
    public void The_screen_shows_the_stored_progress()
    {
        using var k = new BattleKit(pd => { BattleKit.Place(pd, 7, 3); pd.Coin = 12345678; });
        Assert.Equal("第7关", k.Text("level"));
        Assert.Equal("3/10", k.Text("levelSmall"));
        Assert.Equal("1.235E+7", k.Text("coinNum"));
        Assert.Equal(NumToStringUtils.ToEString(k.Pd.MonsterBlood, 3), ((GComponent)k.Child("n43")).GetChild<GTextField>("n3").Text);
        Assert.Equal("武器", ((GButton)k.Child("tab0")).Title);
        Assert.Equal("签到", ((GButton)k.Child("signBtn")).Title);
        Assert.True(k.Pd.GetIsInitGame());
    }
}
