using Tapblade.Engine;

namespace Tapblade.Game;

/// <summary>
/// The run's event bus: screens and managers tell each other about changes by name
/// (<see cref="EventID"/>). A dispatch calls every handler of the name at once, in the order they
/// were added; nothing is queued. Main thread only.
/// </summary>
public static class EventManager
{
    // Name → handlers in registration order. A name is present only while it has handlers.
    // The map belongs to the current run, so a new run starts with an empty bus.
    private sealed class Handlers
    {
        public readonly Dictionary<string, List<Delegate>> Map = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, List<Delegate>> events => EngineContext.Current.Service<Handlers>().Map;

    /// <summary>True while <paramref name="eventName"/> has at least one handler.</summary>
    internal static bool HasEvent(string eventName) => events.ContainsKey(eventName);

    public static void AddEvent(string eventName, Action callback) => Add(eventName, callback);
    public static void AddEvent(string eventName, Action<bool> callback) => Add(eventName, callback);
    public static void AddEvent(string eventName, Action<int> callback) => Add(eventName, callback);
    public static void AddEvent(string eventName, Action<string> callback) => Add(eventName, callback);
    public static void AddEvent(string eventName, Action<int, bool> callback) => Add(eventName, callback);
    public static void AddEvent<T1, T2, T3>(string eventName, Action<T1, T2, T3> callback) => Add(eventName, callback);

    public static void RemoveEvent(string eventName, Action callback) => Remove(eventName, callback);
    public static void RemoveEvent(string eventName, Action<int> callback) => Remove(eventName, callback);

    // The walks below run over the live list on purpose: a handler that adds or removes handlers
    // of the name being dispatched makes the walk fail instead of silently skipping or repeating one.

    public static void DispatchEvent(string eventName)
    {
        if (!events.TryGetValue(eventName, out var list)) return;
        foreach (var d in list) As<Action>(eventName, d)();
    }

    public static void DispatchEvent(string eventName, bool arg) => Dispatch1(eventName, arg);
    public static void DispatchEvent(string eventName, int arg) => Dispatch1(eventName, arg);
    public static void DispatchEvent(string eventName, string arg) => Dispatch1(eventName, arg);

    public static void DispatchEvent(string eventName, int arg1, bool arg2)
    {
        if (!events.TryGetValue(eventName, out var list)) return;
        foreach (var d in list) As<Action<int, bool>>(eventName, d)(arg1, arg2);
    }

    public static void DispatchEvent<T1, T2, T3>(string eventName, T1 arg1, T2 arg2, T3 arg3)
    {
        if (!events.TryGetValue(eventName, out var list)) return;
        foreach (var d in list) As<Action<T1, T2, T3>>(eventName, d)(arg1, arg2, arg3);
    }

    private static void Dispatch1<T>(string eventName, T arg)
    {
        if (!events.TryGetValue(eventName, out var list)) return;
        foreach (var d in list) As<Action<T>>(eventName, d)(arg);
    }

    private static void Add(string eventName, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!events.TryGetValue(eventName, out var list))
        {
            list = new List<Delegate>();
            events.Add(eventName, list);
        }
        list.Add(callback);
    }

    private static void Remove(string eventName, Delegate callback)
    {
        if (!events.TryGetValue(eventName, out var list)) return;
        // Delegates are equal when they name the same object and method, so a freshly made
        // callable for the same handler removes the registered one.
        if (list.Remove(callback) && list.Count == 0) events.Remove(eventName);
    }

    private static T As<T>(string eventName, Delegate d) where T : Delegate =>
        d as T ?? throw new InvalidOperationException(
            $"A handler of event \"{eventName}\" takes {Describe(d)}, but the event was dispatched as {typeof(T).Name}.");

    private static string Describe(Delegate d) =>
        "(" + string.Join(", ", d.Method.GetParameters().Select(p => p.ParameterType.Name)) + ")";
}
