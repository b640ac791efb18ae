using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>
/// A full screen built from plain controls, not from the layout package (which may be what is
/// broken, or not loaded yet): the error screen of a failed start, the screen of a save that
/// cannot be opened. It covers everything and stays on top of what the start goes on building.
/// </summary>
internal sealed class PlainScreen
{
    public static readonly Color Title = new(255, 214, 120, 255);
    public static readonly Color Body = Color.White;
    public static readonly Color Quiet = new(190, 190, 200, 255);

    private float _y;
    private readonly GameObject _keeper;

    public GComponent Root { get; }

    public PlainScreen(string name, float top = 300)
    {
        var root = GRoot.Inst;
        Root = new GComponent { Name = name, Opaque = true };
        Root.SetSize(root.Width, root.Height);
        var back = new GGraph { Name = "back" };
        back.DrawRect(0, Color.Black, new Color(28, 22, 30, 255));
        back.SetSize(root.Width, root.Height);
        Root.AddChild(back);
        _y = top;
        root.AddChild(Root);
        _keeper = new GameObject(name);
        _keeper.AddComponent<OnTop>().Screen = Root;
    }

    public float Y { get => _y; set => _y = value; }

    /// <summary>A centred text below the last one; its height follows its lines.</summary>
    public GTextField Text(string name, string text, float size, Color color)
    {
        var field = new GTextField
        {
            Name = name,
            FontSize = size,
            Color = color,
            SingleLine = false,
            Align = AlignType.Center,
        };
        Root.AddChild(field);
        Place(field, text);
        return field;
    }

    /// <summary>Puts new text into <paramref name="field"/> and sizes it (the texts below stay where they are).</summary>
    public void Retext(GTextField field, string text)
    {
        var lines = Lines(text, field.FontSize);
        field.Text = text;
        field.SetSize(Root.Width - 80, lines * field.FontSize * 1.4f);
    }

    private void Place(GTextField field, string text)
    {
        field.X = 40;
        field.Y = _y;
        Retext(field, text);
        _y += field.Height;
    }

    private float Lines(string text, float size)
    {
        // A full-width character is about one font size wide, a Latin one about half.
        var perLine = (Root.Width - 80) / size;
        var lines = 0f;
        foreach (var line in text.Split('\n'))
        {
            var width = line.Sum(c => c < 0x2E80 ? 0.55f : 1f);
            lines += Math.Max(1, MathF.Ceiling(width / perLine));
        }
        return lines;
    }

    /// <summary>A button centred below the last control.</summary>
    public GButton Button(string name, string title, Action onClick, float width = 480, float height = 86)
    {
        var button = new GButton { Name = name };
        button.SetSize(width, height);
        button.X = (Root.Width - width) / 2;
        button.Y = _y;
        var face = new GGraph { Name = "face" };
        face.DrawRect(2, Title, new Color(90, 60, 40, 255));
        face.SetSize(width, height);
        button.AddChild(face);
        var label = new GTextField { Name = "title", FontSize = 30, Align = AlignType.Center, VerticalAlign = VertAlignType.Middle };
        label.SetSize(width, height);
        button.AddChild(label);
        button.Title = title;
        button.Clicked += _ => onClick();
        Root.AddChild(button);
        _y += height;
        return button;
    }

    public void Close()
    {
        if (!Root.IsDisposed) Root.Dispose();
        GameObject.Destroy(_keeper);
    }

    private sealed class OnTop : Behaviour
    {
        public GComponent? Screen;

        protected override void Update()
        {
            var root = GRoot.Inst;
            if (Screen == null || Screen.IsDisposed) return;
            var i = root.GetChildIndex(Screen);
            if (i >= 0 && i != root.NumChildren - 1) root.SetChildIndex(Screen, root.NumChildren - 1);
        }
    }
}
