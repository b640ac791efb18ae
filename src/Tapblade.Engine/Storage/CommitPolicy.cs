namespace Tapblade.Engine.Storage;

/// <summary>
/// When a run's stores reach the disk. Game code never commits: a change only marks the store
/// dirty (every <see cref="SecurePrefs"/> and <see cref="PlainPrefs"/> setter does it, and only when
/// the value really changed), and the engine commits at its fixed points:
/// <list type="bullet">
/// <item>the end of every frame (<see cref="EngineContext.RunFrame"/>),</item>
/// <item>focus loss and going to the background,</item>
/// <item>quit (then it waits until the file is on disk).</item>
/// </list>
/// The game's periodic save only writes its documents; the frame it runs in commits them. Because
/// a commit never happens in the middle of game code, everything one frame changed (a grant and the
/// record that it was granted) lands in the same commit, and a frame that changed nothing writes
/// nothing. <see cref="CommitNow"/> is for hosts and tools at a point between frames.
/// </summary>
public sealed class CommitPolicy
{
    private readonly ISecureStore _secure;
    private readonly IPlainStore _plain;

    public CommitPolicy(ISecureStore secure, IPlainStore plain)
    {
        _secure = secure;
        _plain = plain;
    }

    /// <summary>True while the secure store holds changes that are not committed.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>True while the plain store holds changes that are not saved.</summary>
    public bool IsPlainDirty { get; private set; }

    /// <summary>How many commits of the secure store this run made.</summary>
    public int CommitCount { get; private set; }

    public void MarkDirty() => IsDirty = true;

    public void MarkPlainDirty() => IsPlainDirty = true;

    /// <summary>Commits whichever store is dirty; false when a store refused (it stays dirty and is tried again at the next point).</summary>
    public bool CommitNow()
    {
        var ok = true;
        if (IsDirty)
        {
            try
            {
                _secure.Save();
                IsDirty = false;
                CommitCount++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Error($"The save cannot be committed: {e.Message}");
                ok = false;
            }
        }
        if (IsPlainDirty)
        {
            try
            {
                _plain.Save();
                IsPlainDirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The preferences cannot be saved: {e.Message}");
                ok = false;
            }
        }
        return ok;
    }
}
