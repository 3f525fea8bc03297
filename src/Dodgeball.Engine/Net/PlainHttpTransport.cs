using System.Collections.Concurrent;

namespace Dodgeball.Engine.Net;

/// <summary>
/// The engine's own HTTP/1.1 client for plain http: worker threads, each with one kept-alive
/// connection, take requests from one queue. A request waits for a worker only when all are busy and
/// there are already <see cref="MaxWorkers"/>. The outcome goes to the network's arrival queue, as
/// HttpClient's does.
/// </summary>
internal sealed class PlainHttpTransport : IDisposable
{
    internal const int MaxWorkers = 8;

    private readonly ConcurrentQueue<HttpRequest> _arrived;
    private readonly ConcurrentQueue<HttpRequest> _queue = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly List<Worker> _workers = new();
    private int _idle;
    private volatile bool _disposed;

    public PlainHttpTransport(ConcurrentQueue<HttpRequest> arrived) => _arrived = arrived;

    /// <summary>Worker threads started so far.</summary>
    public int WorkerCount
    {
        get
        {
            lock (_workers)
                return _workers.Count;
        }
    }

    /// <summary>Connections opened, over all workers.</summary>
    public int ConnectCount
    {
        get
        {
            lock (_workers)
            {
                var sum = 0;
                for (var i = 0; i < _workers.Count; i++)
                    sum += _workers[i].Connection.ConnectCount;
                return sum;
            }
        }
    }

    /// <summary>Bytes the workers allocated while carrying requests (a steady exchange allocates none).</summary>
    public long WorkerAllocatedBytes
    {
        get
        {
            lock (_workers)
            {
                long sum = 0;
                for (var i = 0; i < _workers.Count; i++)
                    sum += Interlocked.Read(ref _workers[i].AllocatedBytes);
                return sum;
            }
        }
    }

    public void Send(HttpRequest request)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _queue.Enqueue(request);
        if (Volatile.Read(ref _idle) == 0)
        {
            lock (_workers)
            {
                if (_workers.Count < MaxWorkers)
                {
                    var worker = new Worker(this);
                    _workers.Add(worker);
                    worker.Start();
                }
            }
        }
        _signal.Release();
    }

    /// <summary>Breaks off the exchange of an aborted request, on whichever worker carries it.</summary>
    public void Interrupt(HttpRequest request)
    {
        lock (_workers)
        {
            for (var i = 0; i < _workers.Count; i++)
                _workers[i].Connection.Interrupt(request);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        lock (_workers)
        {
            for (var i = 0; i < _workers.Count; i++)
            {
                var worker = _workers[i];
                var current = worker.Current;
                if (current != null)
                    worker.Connection.Interrupt(current);
            }
            _signal.Release(_workers.Count + 1);
        }
    }

    private void Run(Worker worker)
    {
        Interlocked.Increment(ref _idle);
        while (true)
        {
            _signal.Wait();
            if (_disposed)
                break;
            if (!_queue.TryDequeue(out var request))
                continue;
            Interlocked.Decrement(ref _idle);
            var before = GC.GetAllocatedBytesForCurrentThread();
            worker.Current = request;
            if (request.AbortRequested)
            {
                request.WorkerResult = HttpResult.ConnectionError;
                request.WorkerCode = 0;
                request.WorkerLength = 0;
                request.WorkerError = HttpRequest.AbortedError;
            }
            else
            {
                worker.Connection.Exchange(request, request.Target!);
            }
            worker.Current = null;
            Interlocked.Add(ref worker.AllocatedBytes, GC.GetAllocatedBytesForCurrentThread() - before);
            if (_disposed)
                break;
            // Idle again before the outcome is out: a request sent from its callback finds this worker.
            Interlocked.Increment(ref _idle);
            _arrived.Enqueue(request);
        }
        worker.Connection.Dispose();
    }

    private sealed class Worker
    {
        private readonly PlainHttpTransport _owner;
        private readonly Thread _thread;
        public long AllocatedBytes;

        public Worker(PlainHttpTransport owner)
        {
            _owner = owner;
            // Background: a request under way never holds the program open at exit.
            _thread = new Thread(Loop) { IsBackground = true, Name = "Dodgeball HTTP" };
        }

        public PlainHttpConnection Connection { get; } = new();

        public volatile HttpRequest? Current;

        public void Start() => _thread.Start();

        private void Loop() => _owner.Run(this);
    }
}
