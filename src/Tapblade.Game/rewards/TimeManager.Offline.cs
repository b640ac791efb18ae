namespace Tapblade.Game;

public partial class TimeManager
{
    // Back from the background after more than a minute: the one result screen opens (or the open one
    // takes the longer absence).
    partial void OfferOfflineEarnings() => OfflineView.Offer();
}
