namespace Tapblade.Game;

/// <summary>Thanks the player when a reward is granted without a video.</summary>
public sealed class ThankView : ChatGroupDialog
{
    public ThankView() : base("ThankView") { }
}
