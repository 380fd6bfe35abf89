/// <summary>
/// Typed publish/subscribe hub for gameplay parts far apart in the scene. One subscriber list
/// per record type (matched exactly, no base types), living for the whole process: every
/// subscriber unsubscribes in its destruction hook. Posts are synchronous and may nest; a post
/// walks the list as it stood when it began. Joining, leaving and posting allocate nothing once
/// a list has room (hand over a delegate kept in a field: a method group makes a new one each call).
/// </summary>
public static class EventAggregator
{
    public static void Subscribe<T>(Action<object, T> handler) => EventHolder<T>.Subscribe(handler);

    public static void UnSubscribe<T>(Action<object, T> handler) => EventHolder<T>.UnSubscribe(handler);

    public static void Post<T>(object sender, T eventData) => EventHolder<T>.Post(sender, eventData);

    // The lists of every record type, one slot per type. The program has the one process-wide
    // hub; a test world gives its own flow of control a hub of its own (UseOwnHubInThisFlow) so
    // that worlds the tests run side by side never hear each other's posts.
    private sealed class Hub
    {
        public object?[] Lists = new object?[8];
    }

    private static readonly Hub ProcessHub = new();
    private static readonly AsyncLocal<Hub?> FlowHub = new();
    private static int _recordTypes;

    private static Hub Current => FlowHub.Value ?? ProcessHub;

    /// <summary>Empties every list of the hub in use.</summary>
    internal static void ResetAll() => Array.Clear(Current.Lists);

    /// <summary>From here on this flow of control (a test and what it calls) posts and listens on an empty hub of its own.</summary>
    internal static void UseOwnHubInThisFlow() => FlowHub.Value = new Hub();

    /// <summary>The subscriber list of one record type.</summary>
    public static class EventHolder<T>
    {
        private static readonly int Slot = Interlocked.Increment(ref _recordTypes) - 1;

        public static event Action<object, T>? Event
        {
            add => Subscribe(value!);
            remove => UnSubscribe(value!);
        }

        public static void Subscribe(Action<object, T> handler) => ListInUse().Add(handler);

        public static void UnSubscribe(Action<object, T> handler)
        {
            var lists = Current.Lists;
            if (Slot < lists.Length) ((HandlerList<T>?)lists[Slot])?.Remove(handler);
        }

        public static void Post(object sender, T eventData)
        {
            var lists = Current.Lists;
            if (Slot < lists.Length) ((HandlerList<T>?)lists[Slot])?.Post(sender, eventData);
        }

        private static HandlerList<T> ListInUse()
        {
            var hub = Current;
            if (Slot >= hub.Lists.Length) Array.Resize(ref hub.Lists, Math.Max(Slot + 1, hub.Lists.Length * 2));
            return (HandlerList<T>?)hub.Lists[Slot] ?? (HandlerList<T>)(hub.Lists[Slot] = new HandlerList<T>());
        }
    }
}
