namespace Net;

/// <summary>Names the two transfer kinds; nothing selects a transfer by it.</summary>
public enum NetProtocol
{
    Tcp = 1,
    Udp = 2,
}
