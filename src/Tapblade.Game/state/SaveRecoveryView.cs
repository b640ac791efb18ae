using System.Globalization;
using System.Text.Json.Nodes;
using Tapblade.Engine;
using Tapblade.Engine.Storage;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// Before anything of the game is loaded: the save that is there cannot be opened, so the game
/// stops and asks (the store has moved and written nothing). The screen says which files, why
/// and where, and offers: try again (the player mended something), open the folder, or a new
/// game with the old files kept aside. A save kept aside earlier that opens again is offered
/// back here too. Built from plain controls, like the error screen of a failed start.
/// </summary>
public static class SaveRecoveryView
{
    public const string Component = "SaveRecovery";
    public const string OfferComponent = "SaveOffer";
    /// <summary>How many files the screen names one by one; the rest are counted.</summary>
    public const int FilesShown = 4;
    /// <summary>A file name from the folder is shown at most this long.</summary>
    public const int NameLimit = 40;

    /// <summary>True when the start must wait for the player: the save cannot be opened, or one can be brought back.</summary>
    public static bool Needed(IStoreRecovery store) => store.Start == StoreStart.Unopened || store.Returnable != null;

    /// <summary>Shows what the store needs from the player; <paramref name="go"/> runs once the game may start.</summary>
    public static void Show(IStoreRecovery store, Action go)
    {
        if (store.Start == StoreStart.Unopened) ShowUnopened(store, go);
        else if (store.Returnable is { } kept) ShowOffer(store, kept, go);
        else go();
    }

    private static string Folder => SafeText.Clean(Application.persistentDataPath, 200);

    private static void ShowUnopened(IStoreRecovery store, Action go)
    {
        Log.Info("The save cannot be opened: the player is asked what to do");
        var screen = new PlainScreen(Component, 160);
        screen.Text("title", Texts.Of("存档无法打开"), 44, PlainScreen.Title);
        screen.Y += 24;
        screen.Text("rule", Texts.Of("游戏没有改动任何文件，也不会在它们上面开始新游戏。"), 26, PlainScreen.Body);
        screen.Y += 24;
        var files = screen.Text("files", FileLines(store.Unopenable), 24, PlainScreen.Body);
        screen.Y += 24;
        screen.Text("where", Texts.Of("位置：\n{folder}\n详细原因写在 logs/tapblade.log 中。", ("folder", Folder)), 22, PlainScreen.Quiet);
        screen.Y += 24;
        var status = screen.Text("status", "", 24, PlainScreen.Title);
        screen.Y = Math.Max(screen.Y + 30, 860);

        screen.Button("retry", Texts.Of("再试一次"), () =>
        {
            if (store.Retry())
            {
                screen.Close();
                Show(store, go);
                return;
            }
            screen.Retext(files, FileLines(store.Unopenable));
            screen.Retext(status, Texts.Of("仍然无法打开。"));
        });
        screen.Y += 24;
        screen.Button("openFolder", Texts.Of("打开文件夹"), () =>
        {
            var handler = EngineContext.Current.OpenFolderHandler;
            if (handler == null || !handler(Application.persistentDataPath))
                screen.Retext(status, Texts.Of("无法打开文件夹，请自己打开：\n{folder}", ("folder", Folder)));
        });
        screen.Y += 24;
        screen.Button("startNew", Texts.Of("开始新游戏（旧文件保留）"), () =>
        {
            if (!store.StartNew())
            {
                screen.Retext(status, Texts.Of("无法开始新游戏：旧文件不能移开（数据文件夹不能写入）。"));
                return;
            }
            screen.Close();
            go();
        });
    }

    /// <summary>"secure.dat: damaged", one line per file, the same reasons together, the rest counted.</summary>
    internal static string FileLines(IReadOnlyList<UnopenedFile> files)
    {
        var lines = files.Take(FilesShown)
            .Select(f => $"{SafeText.Clean(Path.GetFileName(f.Path), NameLimit)}：{Reason(f.Kind)}").ToList();
        if (files.Count > FilesShown) lines.Add(Texts.Of("……还有 {n} 个文件", ("n", (files.Count - FilesShown).ToString(CultureInfo.InvariantCulture))));
        return string.Join("\n", lines);
    }

    private static string Reason(UnopenedKind kind) => kind switch
    {
        UnopenedKind.CannotRead => Texts.Of("无法读取（没有权限）"),
        UnopenedKind.Folder => Texts.Of("是一个文件夹，不是文件"),
        UnopenedKind.OtherKey => Texts.Of("用另一个设备编号或设置密钥封存"),
        UnopenedKind.Newer => Texts.Of("由更新版本的游戏写成"),
        _ => Texts.Of("已损坏或不完整"),
    };

    private static void ShowOffer(IStoreRecovery store, KeptSave kept, Action go)
    {
        Log.Info("A kept-aside save opens again: the player is asked whether to bring it back");
        var (level, coins) = Progress(kept);
        var screen = new PlainScreen(OfferComponent, 260);
        screen.Text("title", Texts.Of("找到以前的存档"), 44, PlainScreen.Title);
        screen.Y += 30;
        screen.Text("what", Texts.Of("以前保留下来的一个存档现在又能打开了：\n关卡 {level}，金币 {coins}\n保存于 {time}",
            ("level", level), ("coins", coins), ("time", kept.WrittenUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))), 28, PlainScreen.Body);
        screen.Y += 30;
        screen.Text("where", Texts.Of("恢复后，当前的进度保留在：\n{folder}", ("folder", SafeText.Clean(EngineContext.Current.Files.KeptAsideFolder, 200))), 22, PlainScreen.Quiet);
        screen.Y += 24;
        var status = screen.Text("status", "", 24, PlainScreen.Title);
        screen.Y = Math.Max(screen.Y + 30, 900);
        screen.Button("restore", Texts.Of("恢复这个存档"), () =>
        {
            if (!store.Restore(kept))
            {
                screen.Retext(status, Texts.Of("无法恢复：数据文件夹不能写入。"));
                return;
            }
            screen.Close();
            go();
        });
        screen.Y += 24;
        screen.Button("keep", Texts.Of("不用了，继续当前进度"), () =>
        {
            store.Decline(kept);
            screen.Close();
            go();
        });
    }

    private static (string Level, string Coins) Progress(KeptSave kept)
    {
        try
        {
            if (kept.Map.TryGetValue(PlayerDate.PLAYER, out var text) && JsonNode.Parse(text) is JsonObject player)
                return (NumToStringUtils.ToEString(player["level"]?.GetValue<double>() ?? 0, 3), NumToStringUtils.ToEString(player["coinNum"]?.GetValue<double>() ?? 0, 3));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException) { }
        return ("?", "?");
    }
}
