namespace Tapblade.Game;

/// <summary>
/// Names of the events on <see cref="EventManager"/>. Each name always travels with the same
/// arguments, noted on the constant; handlers must take exactly those.
/// </summary>
public static class EventID
{
    /// <summary>bool: the video is shown.</summary>
    public const string SHOWAD = "SHOWAD";
    /// <summary>int: the advertisement's result id.</summary>
    public const string SHOWADCOMPELETE = "SHOWADCOMPELETE";
    /// <summary>bool: the double-speed video is shown.</summary>
    public const string SHOWSPEESAD = "SHOWSPEESAD";
    /// <summary>int: the double-speed advertisement's result id.</summary>
    public const string SHOWSPEEDADCOMPELETE = "SHOWSPEEDADCOMPELETE";
    /// <summary>string: remaining double-speed time as "hh:mm:ss".</summary>
    public const string SHOWSPEESADTTIME = "SHOWSPEESADTTIME";
    /// <summary>No arguments.</summary>
    public const string REFRESHWEAPONVIEW = "REFRESHWEAPONVIEW";
    /// <summary>No arguments.</summary>
    public const string REFRESHMAINVIEW = "REFRESHMAINVIEW";
    /// <summary>No arguments.</summary>
    public const string REFRESHCHONGMAINVIEW = "REFRESHCHONGMAINVIEW";
    /// <summary>No arguments (nobody sends it; the battle screen still unregisters from it).</summary>
    public const string REFRESHOFFLINEMAINVIEW = "REFRESHOFFLINEMAINVIEW";
    /// <summary>No arguments.</summary>
    public const string REFRESHPETVIEW = "REFRESHPETVIEW";
    /// <summary>int: the changed bag item's id (1 where several change).</summary>
    public const string REFRESHBAGVIEW = "REFRESHBAGVIEW";
    /// <summary>int: the id of the added equipment item.</summary>
    public const string REFRESHCLOTHVIEW = "REFRESHCLOTHVIEW";
    /// <summary>No arguments.</summary>
    public const string REFRESHTASKVIEW = "REFRESHTASKVIEW";
    /// <summary>No arguments.</summary>
    public const string REFRESHOFFLINEVIEW = "REFRESHOFFLINEVIEW";
    /// <summary>No arguments.</summary>
    public const string REFRESHBOXVIEW = "REFRESHBOXVIEW";
    /// <summary>No arguments.</summary>
    public const string REFRESHCLOTHAUTOSOLVEVIEW = "REFRESHCLOTHAUTOSOLVEVIEW";
    /// <summary>int: upgrade step, 1, 10 or 100.</summary>
    public const string WEAPONUPREFRESHCOSTCOIN = "WEAPONUPREFRESHCOSTCOIN";
    /// <summary>int: red-dot id; bool: show.</summary>
    public const string TIPSHOW = "TIPSHOW";
    /// <summary>No arguments.</summary>
    public const string UPCLOUND = "UPCLOUND";
    /// <summary>No arguments.</summary>
    public const string LOADCLOUDDATA = "LOADCLOUDDATA";
    /// <summary>No arguments.</summary>
    public const string language_refresh = "language_refresh";
}
