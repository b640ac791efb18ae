using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>How every dialog of the game opens: its component, centred, full screen, on top of the root.</summary>
public static class Dialogs
{
    public static GComponent Open(string component)
    {
        var com = (GComponent)UIPackage.CreateObject("Game", component);
        com.Name = component;
        com.Center();
        com.MakeFullScreen();
        GRoot.Inst.AddChild(com);
        return com;
    }
}
