/// <summary>
/// Typed publish/subscribe hub for gameplay parts far apart in the scene. One subscriber list
/// per record type (matched exactly, no base types), living for the whole process: every
/// subscriber unsubscribes in its destruction hook. Posts are synchronous and may nest; a post
/// walks the list as it stood when it began.
/// </summary>
public static class EventAggregator
{
    public static void Subscribe<T>(Action<object, T> handler) => EventHolder<T>.Subscribe(handler);

    public static void UnSubscribe<T>(Action<object, T> handler) => EventHolder<T>.UnSubscribe(handler);

    public static void Post<T>(object sender, T eventData) => EventHolder<T>.Post(sender, eventData);

    // Each closed holder registers its reset here on first use, so tests can empty every list.
    private static readonly List<Action> Resets = new();

    internal static void ResetAll()
    {
        lock (Resets)
            for (int i = 0; i < Resets.Count; i++) Resets[i]();
    }

    /// <summary>The subscriber list of one record type.</summary>
    public static class EventHolder<T>
    {
        public static event Action<object, T>? Event;

        static EventHolder()
        {
            lock (Resets) Resets.Add(static () => Event = null);
        }

        public static void Subscribe(Action<object, T> handler) => Event += handler;

        public static void UnSubscribe(Action<object, T> handler) => Event -= handler;

        public static void Post(object sender, T eventData) => Event?.Invoke(sender, eventData);
    }
}
