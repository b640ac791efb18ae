using Tapblade.Engine;

namespace Tapblade.Desktop;

/// <summary>
/// The window's life as a phone app sees it. Minimising is going to the background (focus lost,
/// then paused: no frames run); restoring comes back (resumed, then focus gained). Ending the
/// run, however it ends, is focus lost and then quit, once: the game writes its leave-time stamp
/// on focus loss, and the next start's offline earnings are counted from it. A window that is
/// merely behind another is not a background app: it keeps running.
/// </summary>
public sealed class AppLifecycle(EngineContext context)
{
    private bool _quit;

    public bool Minimised { get; private set; }

    /// <summary>Follows the window's minimised state; true when the game loop should run frames.</summary>
    public bool Update(bool minimised)
    {
        if (_quit) return false;
        if (minimised != Minimised)
        {
            Minimised = minimised;
            if (minimised)
            {
                context.NotifyFocus(false);
                context.NotifyPause(true);
                Log.Info("Window minimised: game paused");
            }
            else
            {
                context.NotifyPause(false);
                context.NotifyFocus(true);
                Log.Info("Window restored: game resumed");
            }
        }
        return !minimised;
    }

    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        context.NotifyFocus(false);
        context.NotifyQuit();
        Log.Info("Quit");
    }
}
