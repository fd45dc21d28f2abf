namespace Orvex.Engine;

/// <summary>
/// Listeners in the order they joined, called in rounds from a copy of the list as the round found it:
/// one that joins during a round is heard from the next round on, one that leaves during it is still
/// called this time, as with a multicast delegate. The copies are kept, one per round in progress (a
/// listener may start another round), so joining, leaving and calling allocate nothing once the list has
/// held as many listeners as it does.
/// </summary>
public sealed class Listeners<T> where T : Delegate
{
    private readonly List<T> _list;
    private T[][] _rounds;
    private int _depth;

    public Listeners(int capacity = 16)
    {
        _list = new List<T>(capacity);
        _rounds = new[] { new T[capacity] };
    }

    public int count => _list.Count;

    public void Add(T? listener)
    {
        if (listener != null)
        {
            _list.Add(listener);
        }
    }

    /// <summary>Removes the last occurrence of the listener, if any.</summary>
    public void Remove(T? listener)
    {
        if (listener == null)
        {
            return;
        }
        // compared as delegates are (target and method), without the list's default comparer, which the
        // runtime makes on its first use in a process
        for (int i = _list.Count - 1; i >= 0; i--)
        {
            if (_list[i].Equals(listener))
            {
                _list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Removes every listener; a round in progress still calls those it started with.</summary>
    public void Clear() => _list.Clear();

    /// <summary>
    /// Starts a round: the listeners as they stand now are <paramref name="round"/>[0, returned count).
    /// Every round started is ended with <see cref="EndRound"/>, in a <c>finally</c>.
    /// </summary>
    public int BeginRound(out T[] round)
    {
        int n = _list.Count;
        if (_depth == _rounds.Length)
        {
            Array.Resize(ref _rounds, _depth + 1);
        }
        round = _rounds[_depth];
        if (round == null || round.Length < n)
        {
            _rounds[_depth] = round = new T[Math.Max(n, _list.Capacity)];
        }
        _list.CopyTo(round);
        _depth++;
        return n;
    }

    /// <summary>Ends the latest round; its copy lets go of the listeners it held.</summary>
    public void EndRound(T[] round, int count)
    {
        _depth--;
        Array.Clear(round, 0, count);
    }
}

/// <summary>Calls of a whole round for listeners that take nothing or one argument.</summary>
public static class ListenerRounds
{
    /// <summary>Calls every listener the list holds now, in order, under the round rules of <see cref="Listeners{T}"/>.</summary>
    public static void Call(this Listeners<Action> listeners)
    {
        int n = listeners.BeginRound(out Action[] round);
        try
        {
            for (int i = 0; i < n; i++)
            {
                round[i]();
            }
        }
        finally
        {
            listeners.EndRound(round, n);
        }
    }

    /// <summary>Calls every listener the list holds now with <paramref name="value"/>, in order, under the same rules.</summary>
    public static void Call<TArg>(this Listeners<Action<TArg>> listeners, TArg value)
    {
        int n = listeners.BeginRound(out Action<TArg>[] round);
        try
        {
            for (int i = 0; i < n; i++)
            {
                round[i](value);
            }
        }
        finally
        {
            listeners.EndRound(round, n);
        }
    }
}
