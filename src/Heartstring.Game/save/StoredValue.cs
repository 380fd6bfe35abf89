/// <summary>
/// An observable saved value. Setting a different value asks the save system for a save, then
/// tells the subscribers. Numbers and flags compare by value; a list compares by identity, so
/// changing a list in place is not a change (call <see cref="SLS.Save"/> after it).
/// Only <see cref="Value"/> is written to the save document.
/// </summary>
public class StoredValue<T>
{
    private T value;

    /// <summary>Told of every accepted change, after the save request.</summary>
    public event Action<T>? OnValueChanged;

    public StoredValue()
    {
        value = MakeDefault();
    }

    public StoredValue(T value)
    {
        this.value = value;
    }

    public T Value
    {
        get => value;
        set
        {
            if (Same(this.value, value)) return;
            this.value = value;
            var system = SaveLoadSystem.Instance;
            if (system != null) system.Save();
            else SLS.ReportMissingSystem();
            OnValueChanged?.Invoke(value);
        }
    }

    private static bool Same(T a, T b) =>
        typeof(T).IsValueType ? EqualityComparer<T>.Default.Equals(a, b) : ReferenceEquals(a, b);

    // A new default instance for types that have one (an empty list); the empty value otherwise.
    private static T MakeDefault()
    {
        if (typeof(T).IsValueType || typeof(T) == typeof(string) || typeof(T).IsAbstract || typeof(T).IsInterface
            || typeof(T).GetConstructor(Type.EmptyTypes) == null)
            return default!;
        return Activator.CreateInstance<T>();
    }
}
