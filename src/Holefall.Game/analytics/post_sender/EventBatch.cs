namespace PostSender;

/// <summary>
/// One closed batch: the complete JSON body as it is posted, byte for byte the same on every try and
/// after a restart, kept in pieces (see <see cref="SegmentedBuffer"/>) and in the outbox on disk.
/// </summary>
public sealed class EventBatch
{
    private readonly TaskCompletionSource _settled = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string? _text;

    internal EventBatch(long id, SegmentedBuffer body, int records, long part = 1)
    {
        Id = id;
        Part = part;
        Body = body;
        Records = records;
    }

    /// <summary>Its number in the outbox: batches closed later have larger numbers.</summary>
    public long Id { get; }

    /// <summary>
    /// Which piece of batch <see cref="Id"/> it is: 1 for a whole batch; the halves of piece p are 2p and 2p + 1,
    /// so a piece split again never takes the name of another.
    /// </summary>
    public long Part { get; }

    /// <summary>Number of event records.</summary>
    public int Records { get; }

    /// <summary>Size of the body in bytes.</summary>
    public long Length => Body.Length;

    /// <summary>The body as text (made when first asked for; the sender itself never needs it).</summary>
    public string Text => _text ??= Body.Text();

    internal SegmentedBuffer Body { get; }

    /// <summary>Answers so far that refused this very batch (400, 422): past a few it is set aside.</summary>
    internal int Refusals { get; set; }

    /// <summary>Ends once the outbox has written (or failed to write) the batch: it may be posted from then on.</summary>
    internal Task Settled => _settled.Task;

    internal void MarkSettled() => _settled.TrySetResult();

    public override string ToString() => Text;
}
