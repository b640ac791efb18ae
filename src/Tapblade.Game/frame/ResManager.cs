using System.Collections;
using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>Loads packaged resources by name, at once or over a few frames.</summary>
public sealed class ResManager : Singleton<ResManager>
{

    /// <summary>Loads on a worker; <paramref name="callback"/> gets the asset on the main loop, or null when missing.</summary>
    public void LoadAysnc<T>(string resName, Action<T?> callback) where T : class
        => StartCoroutine(LoadRoutine(resName, callback));

    private static IEnumerator LoadRoutine<T>(string resName, Action<T?> callback) where T : class
    {
        var request = Resources.LoadAsync<T>(resName);
        yield return new WaitForTask(request);
        callback(request.IsCompletedSuccessfully ? request.Result : null);
    }
}
