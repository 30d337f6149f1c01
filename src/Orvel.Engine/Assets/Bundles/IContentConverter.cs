namespace Orvel.Engine.Assets.Bundles;

/// <summary>
/// Makes one asset from one source file while content is built: the builder ships what <see cref="Convert"/>
/// returns under the source's path with <see cref="SourceSuffix"/> replaced by <see cref="ProducedSuffix"/>, and
/// never the source itself.
/// </summary>
/// <remarks>
/// The output must depend only on the source bytes and <see cref="Version"/>: the builder keeps what it made while
/// neither the source file nor the version changes.
/// </remarks>
public interface IContentConverter
{
    /// <summary>The ending of the file names this converter claims, such as ".svg" (compared exactly).</summary>
    string SourceSuffix { get; }

    /// <summary>The ending the produced asset's path gets in place of <see cref="SourceSuffix"/>, such as ".png".</summary>
    string ProducedSuffix { get; }

    /// <summary>Changes whenever the same source would give different bytes, so earlier results are made again.</summary>
    string Version { get; }

    /// <summary>The produced asset's bytes.</summary>
    /// <param name="source">The source file's bytes.</param>
    /// <param name="path">The source's content path, for messages.</param>
    /// <exception cref="InvalidDataException">The source cannot be converted; the message says why.</exception>
    byte[] Convert(byte[] source, string path);
}
