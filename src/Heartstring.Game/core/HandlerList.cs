/// <summary>
/// The handlers of one record type, in joining order, with a multicast delegate's rules: a
/// handler joined twice runs twice, leaving drops its last joining, and a post runs exactly the
/// handlers that were in the list when the post began. The list is one array that only grows,
/// so once it has room joining, leaving and posting allocate nothing.
/// </summary>
/// <remarks>
/// Every join and leave takes the next stamp. A post notes the stamp it began at and walks the
/// entries that were there then; a handler joined during a post lands past them, and one that
/// leaves during a post is only marked with its leaving stamp (a post that began earlier still
/// runs it, a nested one that began later does not). Marked entries are dropped once the
/// outermost post of this type has ended.
/// </remarks>
internal sealed class HandlerList<T>
{
    private struct Entry
    {
        public Action<object, T> Handler;
        public long Left; // 0 while in the list
    }

    private Entry[] _entries = new Entry[4];
    private int _count;
    private long _stamp;
    private int _posting;
    private int _marked;

    public void Add(Action<object, T>? handler)
    {
        if (handler == null) return;
        if (handler.HasSingleTarget) { Append(handler); return; }
        foreach (var one in handler.GetInvocationList()) Append((Action<object, T>)one);
    }

    public void Remove(Action<object, T>? handler)
    {
        if (handler == null) return;
        if (handler.HasSingleTarget)
        {
            for (int i = _count - 1; i >= 0; i--)
                if (_entries[i].Left == 0 && handler.Equals(_entries[i].Handler)) { Drop(i); return; }
            return;
        }
        RemoveRun(handler.GetInvocationList());
    }

    public void Post(object sender, T eventData)
    {
        long began = _stamp;
        int count = _count;
        _posting++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Read afresh each time: a handler joining here may have moved the entries.
                var entry = _entries[i];
                if (entry.Left != 0 && entry.Left <= began) continue;
                entry.Handler(sender, eventData);
            }
        }
        finally
        {
            if (--_posting == 0 && _marked > 0) Sweep();
        }
    }

    private void Append(Action<object, T> handler)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _stamp++;
        _entries[_count++] = new Entry { Handler = handler };
    }

    private void Drop(int index)
    {
        _stamp++;
        if (_posting > 0)
        {
            _entries[index].Left = _stamp;
            _marked++;
            return;
        }
        _count--;
        Array.Copy(_entries, index + 1, _entries, index, _count - index);
        _entries[_count] = default;
    }

    // A combined handler leaves as its whole run of handlers, the last place that run stands
    // in the list, as a multicast delegate's removal does.
    private void RemoveRun(Delegate[] run)
    {
        var live = new List<int>(_count);
        for (int i = 0; i < _count; i++)
            if (_entries[i].Left == 0) live.Add(i);
        for (int start = live.Count - run.Length; start >= 0; start--)
        {
            int k = 0;
            while (k < run.Length && run[k].Equals(_entries[live[start + k]].Handler)) k++;
            if (k < run.Length) continue;
            for (int j = run.Length - 1; j >= 0; j--) Drop(live[start + j]);
            return;
        }
    }

    private void Sweep()
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
            if (_entries[i].Left == 0) _entries[kept++] = _entries[i];
        Array.Clear(_entries, kept, _count - kept);
        _count = kept;
        _marked = 0;
    }
}
