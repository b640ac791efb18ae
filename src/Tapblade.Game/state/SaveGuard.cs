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
    public const string ImportedText = "存档已导入。被替换的存档保存为：\n{path}";
    public const string ImportKeptFailedText = "存档没有导入：被替换的存档无法保留（数据文件夹不能写入）。导入会在下次启动时再试。";
    /// <summary>The name of the copy an import keeps of the save it replaces; the time (UTC) follows.</summary>
    public const string BeforeImportSuffix = "before-import-";

    private sealed class ImportNote
    {
        public string? KeptAs;
        public bool Failed;
    }

    private static ImportNote Note => EngineContext.Current.Service<ImportNote>();

    /// <summary>
    /// Before a staged import replaces the stored documents: the state there now is kept as
    /// "secure.dat.before-import-YYYYMMDD-HHMMSS" beside the save (outside the rotation, so later
    /// commits never push it out), and the player is told where. False when it cannot be kept.
    /// </summary>
    internal static bool KeepBeforeImport()
    {
        var ctx = EngineContext.Current;
        if (ctx.SecureStore is not IStoreCopies copies || !ctx.SecureStore.HasKey(PlayerDate.PLAYER)) return true;
        var stamp = ctx.Clock.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = copies.KeepCopy(BeforeImportSuffix + stamp);
        if (path == null)
        {
            Note.Failed = true;
            Log.Warn("The staged save import waits: the save it would replace cannot be kept");
            return false;
        }
        Note.KeptAs = path;
        return true;
    }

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
            var kept = SafeText.Clean(health.KeptAsideFolder ?? Application.persistentDataPath, 200);
            var told = new List<string>();
            if (health.Start == StoreStart.FromBackup) told.Add(Texts.Of(FromBackupText, ("folder", kept)));
            else if (health.Start == StoreStart.FromNothing) told.Add(Texts.Of(FromNothingText, ("folder", kept)));
            if (Note.KeptAs is { } copy) told.Add(Texts.Of(ImportedText, ("path", SafeText.Clean(copy, 200))));
            else if (Note.Failed) told.Add(Texts.Of(ImportKeptFailedText));
            if (told.Count > 0) Show(string.Join("\n\n", told));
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
