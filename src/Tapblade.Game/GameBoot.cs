namespace Tapblade.Game;

/// <summary>
/// The game's one entry point for a host: called once after the engine run and the UI root exist,
/// before the first frame. The start scene is built here.
/// </summary>
public static class GameBoot
{
    public static void Start()
    {
    }
}
