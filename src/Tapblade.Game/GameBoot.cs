using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>
/// The game's one entry point for a host: called once after the engine run and the UI root exist,
/// before the first frame. It builds the start scene: the entry object, the start screen, the
/// table loader and the per-frame view service; every other manager is made on first use.
/// </summary>
public static class GameBoot
{
    public static void Start()
    {
        var entry = new GameObject("GameStartManager").AddComponent<GameStartManager>();
        var startView = new GameObject("StartView").AddComponent<StartView>();
        entry._startView = startView;
        new GameObject("DataManager").AddComponent<DataManager>();
        new GameObject("UpdateManager").AddComponent<UpdateManager>();
        DataManager.AfterTablesLoaded = () => PlayerDate.Instance.AlwayMustFirstSet(false);
        LocalAccountLoginKit.Prompt = LoginView.Ask;
        LayoutTexts.Install();
        Log.Info("Start scene built");
    }
}
