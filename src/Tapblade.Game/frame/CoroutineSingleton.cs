using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>
/// Host of the timed step sequences of screens that are plain objects and cannot run coroutines
/// themselves.
/// </summary>
public sealed class CoroutineSingleton : Singleton<CoroutineSingleton>
{
    /// <summary>Stops every sequence running on this host.</summary>
    public void StopAllCoroutine() => StopAllCoroutines();
}
