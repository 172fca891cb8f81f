namespace QRFramework;

/// <summary>
/// One entry of the network manager's event queue: a transport event or a received frame type, its body, and
/// the connection attempt it belongs to (0 for events not tied to one), and the bytes it holds in the queue.
/// </summary>
internal readonly record struct NetEvent(int Code, ByteBuffer Body, int Generation, int Size);
