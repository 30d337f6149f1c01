namespace Orvel.Engine.Tests.Assets;

/// <summary>What a <see cref="ContentServer"/> does wrong when answering one request.</summary>
public enum ContentFault
{
    None,
    DropHalfway,
    CorruptByte,
    NotFound,
    Hang,
}
