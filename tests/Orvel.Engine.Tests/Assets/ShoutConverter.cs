using System.Text;
using Orvel.Engine.Assets.Bundles;

namespace Orvel.Engine.Tests.Assets;

/// <summary>Makes "X.shout" into the asset "X.txt" in capitals; "fail" makes it throw, "nothing" makes it return no bytes.</summary>
internal sealed class ShoutConverter : IContentConverter
{
    public string SourceSuffix => ".shout";

    public string ProducedSuffix => ".txt";

    public string Version { get; set; } = "1";

    /// <summary>How many files it converted, to see what the build cache spared.</summary>
    public int Calls { get; private set; }

    public byte[] Convert(byte[] source, string path)
    {
        Calls++;
        var text = Encoding.UTF8.GetString(source);
        return text switch
        {
            "fail" => throw new InvalidOperationException("no voice left"),
            "nothing" => [],
            _ => Encoding.UTF8.GetBytes(text.ToUpperInvariant()),
        };
    }
}
