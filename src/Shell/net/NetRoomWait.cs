namespace QRFramework;

/// <summary>
/// Completes when the receiver of a <see cref="SocketClient"/>'s events has room for more; the read loop awaits it
/// before each read, so a receiver that falls behind holds the sender back through TCP instead of growing.
/// </summary>
internal delegate ValueTask NetRoomWait();
