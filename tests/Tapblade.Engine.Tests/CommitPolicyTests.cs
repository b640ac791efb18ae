/*
 * Pins down when changed preferences are committed, using headless engine runs instead of a
 * window. A test builds a HeadlessHost, writes through SecurePrefs or PlainPrefs from a Writer
 * callback or between frames, drives the run with Frame, Advance, a notification or Quit, and then
 * reads the commit counters and committed values of the store. The static prefs classes act on the
 * current run, so the host has to exist before the first write. RefusingStore takes the place of
 * the memory store where a commit must fail and be tried again.
 */
using Tapblade.Engine.Hosting;
using Tapblade.Engine.Storage;

namespace Tapblade.Engine.Tests;

public class CommitPolicyTests
{
    // Writes from inside the frame, as game code does.
    private sealed class Writer : Behaviour
    {
        /// <summary>
        /// The callbacks start out null and are invoked with ?., so a Writer does nothing until a
        /// test assigns one, and setting OnUpdate back to null gives frames without writes.
        /// </summary>
        public Action? OnUpdate;
        public Action<bool>? OnFocus;
        public Action? OnQuit;
        protected internal override void Update() => OnUpdate?.Invoke();
        protected internal override void OnApplicationFocus(bool f) => OnFocus?.Invoke(f);
        protected internal override void OnApplicationQuit() => OnQuit?.Invoke();
    }

    [Fact]
    public void Everything_one_frame_writes_lands_in_one_commit_at_its_end_and_an_unchanged_frame_writes_nothing()
    {
        using var host = new HeadlessHost();
        var store = host.MemorySecure!;
        var w = new GameObject("w").AddComponent<Writer>();
        host.Frame(0.016);
        // Read after a first frame, so that anything committed while the run starts is part of the
        // baseline and the later + 1 belongs to the writing frame alone.
        var commits = store.CommitCount;

        var seen = new List<int>();
        w.OnUpdate = () =>
        {
            SecurePrefs.SetString("GRANT", "10 diamonds");
            seen.Add(store.CommitCount);           // nothing is committed halfway through the frame
            SecurePrefs.SetString("RECORD", "code used");
            PlainPrefs.SetInt("COUNTER", 3);
        };
        host.Frame(0.016);
        // One entry equal to the baseline shows two things: Update ran once, and the count had not
        // moved between the GRANT write and the RECORD write.
        Assert.Equal([commits], seen);
        Assert.Equal(commits + 1, store.CommitCount);
        Assert.Equal(("10 diamonds", "code used"), (store.Committed["GRANT"], store.Committed["RECORD"]));
        Assert.Equal(1, host.MemoryPlain!.SaveCount);

        // The same values again, and frames with no change at all: no commit.
        host.Frame(0.016);
        // The frame just run still had the callback and wrote equal values; from here the frames
        // write nothing at all. Both kinds must leave the counters alone.
        w.OnUpdate = null;
        host.Advance(1);
        Assert.Equal(commits + 1, store.CommitCount);
        Assert.Equal(1, host.MemoryPlain.SaveCount);
        Assert.False(host.Context.Commits.IsDirty);
    }

    [Fact]
    public void Focus_loss_background_and_quit_commit_what_their_handlers_wrote()
    {
        foreach (var point in new[] { "focus", "background", "quit" })
        {
            // Each point gets a fresh run, so a commit made by one cannot hide that another makes
            // none.
            using var host = new HeadlessHost();
            var store = host.MemorySecure!;
            var w = new GameObject("w").AddComponent<Writer>();
            host.Frame(0.016);
            w.OnFocus = f => { if (!f) SecurePrefs.SetString("LEAVE", point); };
            w.OnQuit = () => SecurePrefs.SetString("QUIT", point);
            SecurePrefs.SetString("BETWEEN", point);   // a click handler runs between frames

            switch (point)
            {
                case "focus": host.Context.NotifyFocus(false); break;
                case "background": host.Context.NotifyPause(true); break;
                default: host.Quit(); break;
            }

            Assert.Equal(point, store.Committed["BETWEEN"]);
            // The background case calls NotifyPause alone, so LEAVE is not expected there. Quit is
            // expected to have it: quitting must raise the focus loss as well as
            // OnApplicationQuit, and commit after both handlers have written.
            if (point != "background") Assert.Equal(point, store.Committed["LEAVE"]);
            if (point == "quit") Assert.Equal(point, store.Committed["QUIT"]);
            Assert.False(host.Context.Commits.IsDirty);
        }
    }

    [Fact]
    public void A_relaxed_change_waits_for_the_next_commit_at_most_six_seconds_and_never_past_focus_loss()
    {
        using var host = new HeadlessHost();
        var store = host.MemorySecure!;
        var w = new GameObject("w").AddComponent<Writer>();
        host.Frame(0.016);
        var commits = store.CommitCount;
        var coins = 0;
        // The relaxed scope ends when Kill returns, so COINS is a relaxed change while a SetString
        // placed after Kill() in the same callback is an ordinary one.
        void Kill() { using var r = host.Context.Commits.Relaxed(); SecurePrefs.SetString("COINS", (++coins).ToString()); }

        // Kills every frame for five seconds: nothing synced yet, then once the wait is up.
        w.OnUpdate = Kill;
        host.Advance(5);
        Assert.Equal(commits, store.CommitCount);
        host.Advance(1.2);
        // 6.2 seconds have now passed, so the six-second wait has run out once and a second wait
        // cannot have ended yet. The committed COINS may lag behind coins, because Kill goes on
        // running in the frames after the commit.
        Assert.Equal(commits + 1, store.CommitCount);
        Assert.InRange(int.Parse(store.Committed["COINS"]), 300, coins);   // the kills up to the sixth second

        // A grant in the same frame takes the waiting kills along with it.
        w.OnUpdate = () => { Kill(); SecurePrefs.SetString("GRANT", "box"); };
        host.Frame(0.016);
        Assert.Equal((coins.ToString(), "box"), (store.Committed["COINS"], store.Committed["GRANT"]));

        // Focus loss commits what waits.
        w.OnUpdate = null;
        Kill();
        // No frame runs between Kill and this call, so the commit can come from the focus loss
        // alone. Relaxed changes have a dirty flag of their own, which is why both flags are
        // checked below.
        host.Context.NotifyFocus(false);
        Assert.Equal(coins.ToString(), store.Committed["COINS"]);
        Assert.False(host.Context.Commits.IsDirty || host.Context.Commits.IsRelaxedDirty);
    }

    /// <summary>
    /// Passes everything on to a MemorySecureStore but throws from Save while Refuse is set. Values
    /// are therefore readable at once, yet reach Inner.Committed only after a Save that was let
    /// through. Refuse starts as true, so a run is refused from its first commit.
    /// </summary>
    private sealed class RefusingStore : ISecureStore
    {
        public bool Refuse = true;
        public readonly MemorySecureStore Inner = new();
        public bool HasKey(string key) => Inner.HasKey(key);
        public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => Inner.SetString(key, value);
        public void DeleteKey(string key) => Inner.DeleteKey(key);
        public void DeleteAll() => Inner.DeleteAll();
        public void Save() { if (Refuse) throw new IOException("disk full"); Inner.Save(); }
        public void Flush() { }
    }

    [Fact]
    public void A_refused_commit_stays_dirty_and_is_tried_again_at_the_next_point()
    {
        var store = new RefusingStore();
        using var host = new HeadlessHost(new HeadlessOptions { SecureStore = store });
        SecurePrefs.SetString("PLAYER", "progress");
        // The IOException must not escape from Frame: it ends up as a log line, and the changes
        // stay marked dirty.
        host.Frame(0.016);
        Assert.True(host.Context.Commits.IsDirty);
        Assert.True(Log.Contains("disk full"));
        store.Refuse = false;
        // Nothing is written between the two frames, so this commit comes from the dirty mark left
        // by the refused one.
        host.Frame(0.016);
        Assert.False(host.Context.Commits.IsDirty);
        Assert.Equal("progress", store.Inner.Committed["PLAYER"]);
    }

    [Fact]
    public void A_file_waiting_for_the_save_goes_only_once_the_changes_it_stands_for_are_committed()
    {
        var store = new RefusingStore();
        using var host = new HeadlessHost(new HeadlessOptions { SecureStore = store });
        var staged = host.Context.Files.InDataFolder("staged.dat");
        File.WriteAllText(staged, "import");
        SecurePrefs.SetString("PLAYER", "imported");
        // Asked for while the import is still uncommitted. If the file went before the commit
        // succeeded, a run that ended in between would lose both the file and the imported values.
        host.Context.Files.DeleteOnceSaved(staged);
        host.Frame(0.016);                          // the commit is refused: the file stays
        Assert.True(File.Exists(staged));
        store.Refuse = false;
        host.Frame(0.016);
        Assert.False(File.Exists(staged));
        Assert.Equal("imported", store.Inner.Committed["PLAYER"]);
    }

    [Fact]
    public void The_account_store_is_committed_by_the_engine_and_opens_again_in_the_next_run()
    {
        // A folder name of its own keeps test runs apart, and both hosts below share it so that
        // the second finds what the first left.
        var data = Path.Combine(Path.GetTempPath(), "tapblade-accounts-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(new HeadlessOptions { DataDir = data }))
            {
                host.Context.Files.Accounts.SetString("token", "t-1");
                // SetString alone must put no data file on disk; the account folder itself may be
                // there or not. The frame that follows does the commit, with no Save call in the
                // test.
                Assert.False(Directory.Exists(Path.Combine(data, RunFiles.AccountFolder)) && Directory.EnumerateFiles(Path.Combine(data, RunFiles.AccountFolder), "*.dat").Any());
                host.Frame(0.016);
            }
            using (var host = new HeadlessHost(new HeadlessOptions { DataDir = data }))
                Assert.Equal("t-1", host.Context.Files.Accounts.GetString("token"));
        }
        finally { Directory.Delete(data, true); }
    }
}
