namespace QRFramework;

/// <summary>Where a <see cref="SocketClient"/> reports its events; called from I/O threads.</summary>
internal delegate void NetEventSink(int code, ByteBuffer body, int generation);
