namespace Orvel.Client.Net;

/// <summary>Receives the payload of one complete game-server frame, on the main thread.</summary>
public delegate void DataReceivedDelegate(byte[] data);
