/// <summary>
/// Reusable objects: <see cref="Create"/> hands back the most recently stored one, or makes a
/// new one (running the one-time set-up on it); <see cref="Store"/> resets and keeps an object.
/// </summary>
public class Pool<T>
{
    private readonly Func<T>? _customCreationFunc;
    private readonly Stack<T> _objectStack;
    private readonly Action<T>? _resetAction;
    private readonly Action<T>? _onetimeInitAction;

    public Pool(int initialBufferSize, Func<T>? customCreationFunc, Action<T>? ResetAction, Action<T>? OnetimeInitAction)
    {
        _objectStack = new Stack<T>(Math.Max(0, initialBufferSize));
        _customCreationFunc = customCreationFunc;
        _resetAction = ResetAction;
        _onetimeInitAction = OnetimeInitAction;
    }

    /// <summary>A stored object as it was stored, or a new one; without a creation function, the empty value.</summary>
    public T Create()
    {
        if (_objectStack.Count > 0) return _objectStack.Pop();
        T obj = _customCreationFunc != null ? _customCreationFunc() : default!;
        _onetimeInitAction?.Invoke(obj);
        return obj;
    }

    public void Store(T obj)
    {
        _resetAction?.Invoke(obj);
        _objectStack.Push(obj);
    }

    /// <summary>Number of idle objects stored.</summary>
    public int GetSize() => _objectStack.Count;
}
