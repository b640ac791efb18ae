using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>
/// The settings' save button: export into the documents folder, and how to import (drop the
/// file onto the window). Every outcome is said on screen.
/// </summary>
public static class SaveTransferView
{
    public const string IntroText = "导出：把当前进度写成一个存档文件，放进你的文档文件夹：\n{path}\n导入：把存档文件拖到游戏窗口上。";
    public const string IntroHomeText = "导出：把当前进度写成一个存档文件。系统没有文档文件夹，文件将放进：\n{path}\n导入：把存档文件拖到游戏窗口上。";
    public const string ExportButton = "导出存档";
    public const string CloseButton = "关闭";
    public const string ExportedText = "存档已导出到：\n{path}";
    public const string ExportedHomeText = "系统没有文档文件夹，存档已导出到：\n{path}";
    public const string CopyPathButton = "复制路径";
    public const string ExportFailedText = "导出失败：没有登录的账号，或文件夹不能写入。原因写在 logs/tapblade.log 中。";
    public const string ConfirmText = "导入这个存档？\n关卡 {level}，金币 {coins}\n当前的进度将被它替换。";
    public const string ImportButton = "导入";
    public const string NotASaveText = "这个文件不是能用的存档（已损坏，或不是本游戏导出的），什么都没有改变。";
    public const string StagedText = "存档将在游戏下次启动时载入。\n游戏现在关闭，请再次启动。";
    public const string StageFailedText = "数据文件夹不能写入，存档没有导入，什么都没有改变。";

    /// <summary>The dialog of the settings' save button.</summary>
    public static void Open()
    {
        var folder = SaveTransfer.DocumentsFolder();
        NoticeView.Show(Texts.Of(folder.IsDocuments ? IntroText : IntroHomeText, ("path", SafeText.Clean(folder.Path, 200))),
            Export, ExportButton, CloseButton);
    }

    /// <summary>Writes the export where the dialog said; the answer names the file and offers to copy its path.</summary>
    private static void Export()
    {
        // The folder the dialog named, made now if the user-dirs name it but it is missing.
        var folder = SaveTransfer.DocumentsFolder(create: true);
        var path = SaveTransfer.Export(folder.Path);
        if (path == null)
        {
            NoticeView.Show(Texts.Of(ExportFailedText));
            return;
        }
        NoticeView.Show(Texts.Of(folder.IsDocuments ? ExportedText : ExportedHomeText, ("path", SafeText.Clean(path, 200))),
            () => CopyNotice.Copy(path), CopyPathButton, CloseButton);
    }

    /// <summary>A file dropped onto the window: its level and coins to confirm, or why it cannot be used.</summary>
    public static void OfferImport(string path)
    {
        if (!PlayerDate.Instance.GetIsInitGame()) return;
        var preview = SaveTransfer.Read(path);
        if (preview == null)
        {
            NoticeView.Show(Texts.Of(NotASaveText));
            return;
        }
        var body = Texts.Of(ConfirmText,
            ("level", NumToStringUtils.ToEString(Math.Floor(preview.Level), 3)),
            ("coins", NumToStringUtils.Amount(preview.Coins)));
        NoticeView.Show(body, () => Confirm(preview), ImportButton, NoticeView.CancelText);
    }

    private static void Confirm(SaveTransfer.Preview preview)
    {
        if (!SaveTransfer.Stage(preview))
        {
            NoticeView.Show(Texts.Of(StageFailedText));
            return;
        }
        NoticeView.Show(Texts.Of(StagedText), Application.Quit);
    }
}
