namespace Tapblade.Game;

public partial class TimeManager
{
    // Back from the background after more than a minute: the result screen opens, over any still open.
    partial void OfferOfflineEarnings()
    {
        var pd = PlayerDate.Instance;
        if (!pd.IsShowOfflineView) return;
        pd.IsShowOfflineView = false;
        OfflineView.Open(pd.TimeSpanOffline);
    }
}
