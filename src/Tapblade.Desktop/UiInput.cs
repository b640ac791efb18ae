using System.Numerics;
using System.Text;
using Raylib_cs;
using Tapblade.Engine.Ui;

namespace Tapblade.Desktop;

/// <summary>Mouse and keyboard of the window, turned into the UI root's events in design units.</summary>
public sealed class UiInput(GRoot root)
{
    private readonly StringBuilder _typed = new();
    private Vector2 _last = new(float.NaN, float.NaN);
    private bool _down;
    private bool _onScreen = true;

    /// <summary>Shortcut keys of the window and the UI key each one is.</summary>
    private static readonly (KeyboardKey Key, UiKey Ui)[] Shortcuts =
    {
        (KeyboardKey.One, UiKey.Digit1), (KeyboardKey.Two, UiKey.Digit2), (KeyboardKey.Three, UiKey.Digit3),
        (KeyboardKey.Four, UiKey.Digit4), (KeyboardKey.Five, UiKey.Digit5),
        (KeyboardKey.Kp1, UiKey.Digit1), (KeyboardKey.Kp2, UiKey.Digit2), (KeyboardKey.Kp3, UiKey.Digit3),
        (KeyboardKey.Kp4, UiKey.Digit4), (KeyboardKey.Kp5, UiKey.Digit5),
        (KeyboardKey.Space, UiKey.Space), (KeyboardKey.X, UiKey.X), (KeyboardKey.F1, UiKey.Help), (KeyboardKey.Slash, UiKey.Help),
    };

    public void Poll(Letterbox box)
    {
        var p = box.ToDesign(Raylib.GetMousePosition());
        var onScreen = Raylib.IsCursorOnScreen();
        if (onScreen != _onScreen)
        {
            _onScreen = onScreen;
            if (!onScreen) root.OnPointerLeave();
            else root.OnPointerMove(p.X, p.Y);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _down = true;
            root.OnPointerDown(p.X, p.Y);
        }
        else if (p != _last && !float.IsNaN(_last.X))
        {
            root.OnPointerMove(p.X, p.Y);
            if (!onScreen) root.OnPointerLeave(); // a drag goes on outside, but nothing there is hovered
        }
        if (_down && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _down = false;
            root.OnPointerUp(p.X, p.Y);
        }
        _last = p;

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) root.OnWheel(p.X, p.Y, wheel);

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0)
        {
            root.OnTextInput(_typed.ToString());
            _typed.Clear();
        }

        // Presses come from the window's queue, in the order they were made: a key pressed and let go
        // within one frame (a quick tap on a slow frame) is in it too, where the key's state is not.
        var backspace = false;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key == KeyboardKey.Backspace) backspace = true;
            if (UiKeyOf(key) is { } ui) root.OnKey(ui);
        }
        if (!backspace && Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) root.OnKey(UiKey.Backspace);
    }

    /// <summary>The UI key a window key stands for, or null for keys the game does not use.</summary>
    internal static UiKey? UiKeyOf(KeyboardKey key)
    {
        switch (key)
        {
            case KeyboardKey.Backspace: return UiKey.Backspace;
            case KeyboardKey.Enter or KeyboardKey.KpEnter: return UiKey.Enter;
            case KeyboardKey.Escape: return UiKey.Escape;
        }
        foreach (var (k, ui) in Shortcuts)
            if (k == key) return ui;
        return null;
    }
}
