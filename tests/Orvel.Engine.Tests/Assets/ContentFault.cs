namespace Orvel.Engine.Tests.Assets;

/// <summary>What a <see cref="ContentServer"/> does wrong when answering one request.</summary>
public enum ContentFault
{
    None,
    DropHalfway,
    CorruptByte,
    NotFound,
    Hang,

    /// <summary>Sends the body one byte at a time, a tenth of a second apart.</summary>
    Trickle,
}
