namespace Velkoran.RoomService;

/// <summary>
/// One wire message: its op byte and fields written in one place. Each message type reads itself back with a
/// static <c>TryRead</c> beside its <see cref="Write"/>, from just after the op byte; a read is false when the
/// message is short, holds an impossible value or has bytes left over.
/// </summary>
public interface IWireMessage
{
    void Write(WireWriter w);
}

/// <summary>
/// Writers lent to one send each, so a message built while another is half written (a refusal in the middle of a
/// reply) never overwrites it. Single-threaded, like its owner.
/// </summary>
public sealed class WriterPool
{
    private readonly Stack<WireWriter> _free = new();
    private readonly int _capacity;

    public WriterPool(int capacity = 512) => _capacity = capacity;

    public WireWriter Rent() => _free.Count > 0 ? _free.Pop() : new WireWriter(_capacity);

    public void Return(WireWriter w)
    {
        w.Reset();
        _free.Push(w);
    }

}
