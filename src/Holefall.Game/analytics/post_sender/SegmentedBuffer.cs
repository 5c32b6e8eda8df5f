using System.Buffers;

namespace PostSender;

/// <summary>
/// Bytes kept as a chain of pooled 16 KB pieces instead of one array: a busy batch of a thousand
/// records (a few hundred KB) never needs an array on the large-object heap, whose collections
/// would land on the frame that closes it.
/// </summary>
internal sealed class SegmentedBuffer
{
    public const int SegmentSize = 16 * 1024;

    private readonly List<byte[]> _segments = new();
    private int _lastUsed;

    /// <summary>Bytes held.</summary>
    public long Length { get; private set; }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            if (_segments.Count == 0 || _lastUsed == _segments[^1].Length)
            {
                _segments.Add(ArrayPool<byte>.Shared.Rent(SegmentSize));
                _lastUsed = 0;
            }

            var last = _segments[^1];
            int n = Math.Min(bytes.Length, last.Length - _lastUsed);
            bytes[..n].CopyTo(last.AsSpan(_lastUsed));
            _lastUsed += n;
            Length += n;
            bytes = bytes[n..];
        }
    }

    public void Append(byte b) => Append([b]);

    /// <summary>The bytes, piece by piece, in order.</summary>
    public List<ArraySegment<byte>> Pieces()
    {
        var pieces = new List<ArraySegment<byte>>(_segments.Count);
        for (int i = 0; i < _segments.Count; i++)
            pieces.Add(new ArraySegment<byte>(_segments[i], 0, i == _segments.Count - 1 ? _lastUsed : _segments[i].Length));
        return pieces;
    }

    /// <summary>The bytes as one sequence, for a JSON reader.</summary>
    public ReadOnlySequence<byte> ToSequence()
    {
        var pieces = Pieces();
        if (pieces.Count == 0) return ReadOnlySequence<byte>.Empty;
        if (pieces.Count == 1) return new ReadOnlySequence<byte>(pieces[0]);
        var first = new Piece(pieces[0], 0);
        var last = first;
        for (int i = 1; i < pieces.Count; i++) last = last.Append(pieces[i]);
        return new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length);
    }

    /// <summary>Moves every piece into a new buffer and leaves this one empty.</summary>
    public SegmentedBuffer Take()
    {
        var taken = new SegmentedBuffer();
        taken._segments.AddRange(_segments);
        taken._lastUsed = _lastUsed;
        taken.Length = Length;
        _segments.Clear();
        _lastUsed = 0;
        Length = 0;
        return taken;
    }

    /// <summary>Hands the pieces back to the pool; the buffer is empty afterwards.</summary>
    public void Release()
    {
        foreach (var s in _segments) ArrayPool<byte>.Shared.Return(s);
        _segments.Clear();
        _lastUsed = 0;
        Length = 0;
    }

    /// <summary>The text the bytes spell (UTF-8).</summary>
    public string Text()
    {
        var decoder = System.Text.Encoding.UTF8.GetDecoder();
        var sb = new System.Text.StringBuilder((int)Math.Min(Length, int.MaxValue));
        var chars = new char[SegmentSize + 4];
        var pieces = Pieces();
        for (int i = 0; i < pieces.Count; i++)
        {
            int n = decoder.GetChars(pieces[i], chars, flush: i == pieces.Count - 1);
            sb.Append(chars, 0, n);
        }

        return sb.ToString();
    }

    private sealed class Piece : ReadOnlySequenceSegment<byte>
    {
        public Piece(ReadOnlyMemory<byte> memory, long runningIndex)
        {
            Memory = memory;
            RunningIndex = runningIndex;
        }

        public Piece Append(ReadOnlyMemory<byte> memory)
        {
            var next = new Piece(memory, RunningIndex + Memory.Length);
            Next = next;
            return next;
        }
    }
}
