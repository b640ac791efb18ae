using System.Collections;
using Tapblade.Engine;
using Tapblade.Engine.Ui;

namespace Tapblade.Game;

/// <summary>The treasure-hunt reveal: "寻宝中.." with a growing row of dots for 1 to 2.5 seconds, then the reward.</summary>
public sealed class BoxGetView
{
    public const string Searching = "寻宝中.";
    public const float StepSeconds = 0.5f;

    private GComponent? _view;

    public void CreateView() => _view = Dialogs.Open("BoxGetView");

    /// <summary>Runs the reveal, then <paramref name="closeView"/>, then disposes the dialog.</summary>
    public void Show(Action closeView)
    {
        if (_view == null) CreateView();
        CoroutineSingleton.Instance.StartCoroutine(Reveal(closeView));
    }

    private IEnumerator Reveal(Action closeView)
    {
        var text = _view!.GetChild<GTextField>("n51");
        var k = Random.Range(1, 5);
        for (var i = 0; i <= k; i++)
        {
            if (!text.IsDisposed) text.Text = Texts.Of(Searching) + new string('.', i + 1);
            yield return new WaitForSeconds(StepSeconds);
        }
        try
        {
            closeView();
        }
        finally
        {
            _view?.Dispose();
            _view = null;
        }
    }
}
