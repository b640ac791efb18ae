using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>A screen that wants a call every frame.</summary>
public interface IUpdateOnView
{
    void UpdateView();
}

/// <summary>Calls <see cref="IUpdateOnView.UpdateView"/> on every registered screen once per frame, in the order they were added.</summary>
public sealed class UpdateManager : Singleton<UpdateManager>
{
    // Made with the object rather than in the start step, so a screen that registers before the
    // first frame is not dropped when the start step runs.
    private readonly List<IUpdateOnView> _updateOnViews = new();
    private int _viewCount;
    private int _updatei;

    internal IReadOnlyList<IUpdateOnView> Views => _updateOnViews;

    public void AddUpdateView(IUpdateOnView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        _updateOnViews.Add(view);
        _viewCount += 1;
    }

    public void RemoveUpdateView(IUpdateOnView view)
    {
        // Only a view that was really registered changes the count; a stray removal would
        // otherwise leave the last view without updates.
        if (_updateOnViews.Remove(view)) _viewCount -= 1;
    }

    protected override void Update()
    {
        // The count is read again after each call: a view added during the pass is updated in the
        // same frame, and a view removed during its own update makes the next one wait a frame.
        try
        {
            _updatei = 0;
            while (_updatei < _viewCount)
            {
                _updateOnViews[_updatei].UpdateView();
                _updatei += 1;
            }
        }
        finally
        {
            _updatei = 0;
        }
    }
}
