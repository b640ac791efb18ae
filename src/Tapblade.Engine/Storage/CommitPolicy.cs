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
/// <para>
/// The ordinary pay of a kill changes the coins several times a second; committing each of those
/// frames would sync the disk a few times a second for nothing a player could lose but a few coins.
/// Changes made inside <see cref="Relaxed"/> therefore ride along with the next commit and reach the
/// disk at the latest <see cref="RelaxedSeconds"/> of play later (the game's own periodic save
/// interval), or at once on focus loss, background and quit. Anything else changed in the same
/// frame still commits at the end of that frame, together with them.
/// </para>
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

    /// <summary>How long a relaxed change may wait for its commit, in seconds of play.</summary>
    public const double RelaxedSeconds = 6;

    private int _relaxed;
    private double? _relaxedSince;

    /// <summary>True while only relaxed changes wait for a commit.</summary>
    public bool IsRelaxedDirty { get; private set; }

    /// <summary>Marks the changes made until the returned scope ends as relaxed.</summary>
    public Scope Relaxed()
    {
        _relaxed++;
        return new Scope(this);
    }

    public readonly struct Scope(CommitPolicy policy) : IDisposable
    {
        public void Dispose() => policy._relaxed--;
    }

    public void MarkDirty()
    {
        if (_relaxed > 0) IsRelaxedDirty = true;
        else IsDirty = true;
    }

    /// <summary>
    /// The end-of-frame point: commits what the frame changed, and relaxed changes once they have
    /// waited <see cref="RelaxedSeconds"/> (<paramref name="now"/> in seconds of play).
    /// </summary>
    public bool EndOfFrame(double now)
    {
        if (IsRelaxedDirty && !IsDirty)
        {
            _relaxedSince ??= now;
            if (now - _relaxedSince < RelaxedSeconds) return SavePlain();
        }
        return CommitNow();
    }

    public void MarkPlainDirty() => IsPlainDirty = true;

    /// <summary>Commits whichever store is dirty; false when a store refused (it stays dirty and is tried again at the next point).</summary>
    public bool CommitNow()
    {
        var ok = true;
        if (IsDirty || IsRelaxedDirty)
        {
            try
            {
                _secure.Save();
                IsDirty = IsRelaxedDirty = false;
                _relaxedSince = null;
                CommitCount++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Error($"The save cannot be committed: {e.Message}");
                ok = false;
            }
        }
        return SavePlain() && ok;
    }

    private bool SavePlain()
    {
        var ok = true;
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
