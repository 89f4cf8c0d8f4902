namespace OpenCity.Engine;

/// <summary>
/// A piece of start-up work run on a thread of its own while the caller goes on; <see cref="Result"/> waits for it.
/// A plain thread, not the thread pool: the pool's own start cost a scene's build several milliseconds.
/// </summary>
public sealed class Worker<T>
{
    private readonly Thread _thread;
    private T _result = default!;
    private Exception? _error;

    public Worker(string name, Func<T> work)
    {
        _thread = new Thread(() =>
        {
            try
            {
                _result = work();
            }
            catch (Exception e)
            {
                _error = e;
            }
        })
        { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>The work's result, once it has finished; its exception, rethrown, if it failed.</summary>
    public T Result
    {
        get
        {
            _thread.Join();
            if (_error != null) throw new InvalidOperationException(_thread.Name + " failed", _error);
            return _result;
        }
    }
}
