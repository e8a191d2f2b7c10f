namespace ThirdParty.Packages;

/// <summary>
/// The share of the link a background transfer takes: a bucket of bytes refilled at
/// <see cref="BytesPerSecond"/> on the engine clock, one piece on its way at a time, and a pause while
/// <see cref="GiveWay"/> says the game's own traffic is on its way. Before each piece the transfer
/// takes the piece's bytes; a piece may run the bucket into debt, which the next one waits out, so the
/// rate holds over any span of pieces. (System.Threading.RateLimiting's limiters refill by the real
/// clock even when refilled by hand, and take no clock of their own: they cannot follow the engine's,
/// which tests move by hand.)
/// </summary>
internal sealed class TransferPace(int pieceBytes)
{
    private readonly object _gate = new();
    private double _tokens = pieceBytes;
    private double _last = double.NaN;
    private bool _pieceOut;
    private int _waiting;
    private double _waitedSeconds;
    private TaskCompletionSource _frame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The most a piece asks for, and the most the bucket holds.</summary>
    public int PieceBytes { get; } = pieceBytes;

    /// <summary>The rate the bucket refills at; set on the main thread.</summary>
    public double BytesPerSecond { get; set; }

    /// <summary>While true no new piece starts (any thread reads it).</summary>
    public Func<bool> GiveWay { get; set; } = static () => false;

    /// <summary>
    /// Waits until <paramref name="bytes"/> may go: nothing to give way to, no other piece on its way and
    /// the bucket not in debt. The piece is on its way until the returned turn is disposed.
    /// </summary>
    public async Task<IDisposable> TakeAsync(long bytes, Transfer transfer)
    {
        bool counted = false;
        try
        {
            while (true)
            {
                Task frame;
                lock (_gate)
                {
                    if (!_pieceOut && !GiveWay() && _tokens > 0)
                    {
                        _tokens -= bytes;
                        _pieceOut = true;
                        return new Turn(this);
                    }
                    frame = _frame.Task;
                    if (!counted) _waiting++;
                    counted = true;
                }
                // No request is out meanwhile: this is neither a stall nor a trickle for the watchdog.
                transfer.Waiting = true;
                transfer.Tick();
                await frame.WaitAsync(transfer.Token).ConfigureAwait(false);
            }
        }
        finally
        {
            transfer.Waiting = false;
            if (counted) lock (_gate) _waiting--;
        }
    }

    /// <summary>Counts bytes that went without asking (a server that ignored a piece's range sent the whole file): the next piece waits them out.</summary>
    public void Charge(long bytes)
    {
        lock (_gate) _tokens -= bytes;
    }

    /// <summary>
    /// Engine seconds in which some piece waited for its turn, from now on; a deadline of requests made
    /// through this pace leaves them out (the wait is the pace's, not the server's).
    /// </summary>
    public Func<double> WaitedSince()
    {
        double start;
        lock (_gate) start = _waitedSeconds;
        return () =>
        {
            lock (_gate) return _waitedSeconds - start;
        };
    }

    /// <summary>Main thread, once per frame: refills the bucket for the engine time passed and lets waiting pieces look again.</summary>
    public void Update(double now)
    {
        lock (_gate)
        {
            if (!double.IsNaN(_last))
            {
                double passed = Math.Max(0, now - _last);
                _tokens = Math.Min(PieceBytes, _tokens + BytesPerSecond * passed);
                if (_waiting > 0) _waitedSeconds += passed;
            }
            _last = now;
        }
        NextLook();
    }

    private void NextLook()
    {
        TaskCompletionSource frame;
        lock (_gate)
        {
            frame = _frame;
            _frame = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        frame.SetResult();
    }

    private sealed class Turn(TransferPace pace) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            lock (pace._gate) pace._pieceOut = false;
            // The next piece need not wait for a frame to learn the link is free.
            pace.NextLook();
        }
    }
}
