using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>Stand-in for the battle screen until it lands.</summary>
public class Main : GComponent
{
    public void ChongShengSetCoin() { }
}
