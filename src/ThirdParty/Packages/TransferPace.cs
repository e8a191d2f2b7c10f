namespace ThirdParty.Packages;

/// <summary>
/// The share of the link a background transfer takes: a bucket of bytes refilled at
/// <see cref="BytesPerSecond"/> on the engine clock, and a pause while <see cref="GiveWay"/> says the
/// game's own traffic is on its way. Before each piece the transfer takes the piece's bytes; a piece
/// may run the bucket into debt, which the next one waits out, so the rate holds over any span of
/// pieces. (System.Threading.RateLimiting's limiters refill by the real clock even when refilled by
/// hand, and take no clock of their own: they cannot follow the engine's, which tests move by hand.)
/// </summary>
internal sealed class TransferPace(int pieceBytes)
{
    private readonly object _gate = new();
    private double _tokens = pieceBytes;
    private double _last = double.NaN;
    private TaskCompletionSource _frame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The most a piece asks for, and the most the bucket holds.</summary>
    public int PieceBytes { get; } = pieceBytes;

    /// <summary>The rate the bucket refills at; set on the main thread.</summary>
    public double BytesPerSecond { get; set; }

    /// <summary>While true no new piece starts (any thread reads it).</summary>
    public Func<bool> GiveWay { get; set; } = static () => false;

    /// <summary>Waits until <paramref name="bytes"/> may go: nothing to give way to, and the bucket not in debt.</summary>
    public async Task TakeAsync(long bytes, Transfer transfer)
    {
        try
        {
            while (true)
            {
                Task frame;
                lock (_gate)
                {
                    if (!GiveWay() && _tokens > 0)
                    {
                        _tokens -= bytes;
                        return;
                    }
                    frame = _frame.Task;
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
        }
    }

    /// <summary>Counts bytes that went without asking (side files fetched whole): the next piece waits them out.</summary>
    public void Charge(long bytes)
    {
        lock (_gate) _tokens -= bytes;
    }

    /// <summary>Main thread, once per frame: refills the bucket for the engine time passed and lets waiting pieces look again.</summary>
    public void Update(double now)
    {
        TaskCompletionSource frame;
        lock (_gate)
        {
            if (!double.IsNaN(_last)) _tokens = Math.Min(PieceBytes, _tokens + BytesPerSecond * Math.Max(0, now - _last));
            _last = now;
            frame = _frame;
            _frame = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        frame.SetResult();
    }
}
