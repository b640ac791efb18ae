using Tapblade.Engine;
using Tapblade.Engine.Storage;

namespace Tapblade.Game;

/// <summary>
/// Tells the player about the save, on top of the battle screen: once after the start when the
/// game started from a backup or from nothing, and whenever saving stops working (read-only data
/// folder, full disk). It also takes files dropped onto the window as save imports.
/// </summary>
public sealed class SaveGuard : Behaviour
{
    public const string FromBackupText = "存档文件无法打开，游戏已从最近的备份继续。\n打不开的文件已移到：\n{folder}";
    public const string FromNothingText = "你选择了新游戏。原来的存档文件已完整保留在：\n{folder}\n它们以后能打开时，游戏会询问是否恢复。";
    public const string ReadOnlyText = "无法保存进度：数据文件夹不能写入（只读或没有权限）。\n{folder}\n请修正，否则退出后本次的进度会丢失。";
    public const string DiskFullText = "无法保存进度：磁盘已满。\n请释放一些空间，游戏会自动再次保存。";
    public const string SaveFailedText = "无法保存进度：写入存档失败。\n原因写在 logs/tapblade.log 中。";
    public const string SavedAgainText = "进度已重新保存";

    private bool _startShown;
    private StorageProblem _shownProblem;
    private NoticeView? _notice;

    /// <summary>Starts watching the save of the running game (once the battle screen is there).</summary>
    public static SaveGuard Create()
    {
        var go = new GameObject("SaveGuard");
        return go.AddComponent<SaveGuard>();
    }

    protected override void Awake() => EngineContext.Current.FilesDropped += OnFilesDropped;

    protected override void OnDestroy()
    {
        if (EngineContext.HasCurrent) EngineContext.Current.FilesDropped -= OnFilesDropped;
    }

    protected override void Update()
    {
        if (EngineContext.Current.SecureStore is not IStoreHealth health) return;
        if (!_startShown)
        {
            _startShown = true;
            var kept = health.KeptAsideFolder is { } k ? SafeText.Clean(k) : Application.persistentDataPath;
            if (health.Start == StoreStart.FromBackup) Show(Texts.Of(FromBackupText, ("folder", kept)));
            else if (health.Start == StoreStart.FromNothing) Show(Texts.Of(FromNothingText, ("folder", kept)));
        }
        var problem = health.SaveProblem;
        if (problem == _shownProblem) return;
        if (problem == StorageProblem.None) GearScreens.Notice(Texts.Of(SavedAgainText));
        else
        {
            Show(problem switch
            {
                StorageProblem.ReadOnly => Texts.Of(ReadOnlyText, ("folder", SafeText.Clean(Application.persistentDataPath))),
                StorageProblem.DiskFull => Texts.Of(DiskFullText),
                _ => Texts.Of(SaveFailedText),
            });
        }
        _shownProblem = problem;
    }

    private void Show(string body)
    {
        // A newer notice replaces an older one still open: the player reads what holds now.
        _notice?.CloseView();
        _notice = NoticeView.Show(body);
    }

    private void OnFilesDropped(IReadOnlyList<string> paths) => SaveTransferView.OfferImport(paths[0]);
}
