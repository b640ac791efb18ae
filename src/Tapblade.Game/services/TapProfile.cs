namespace Tapblade.Game;

/// <summary>The logged-in TapTap player: open id and display name.</summary>
public sealed record TapProfile(string openid, string name);
