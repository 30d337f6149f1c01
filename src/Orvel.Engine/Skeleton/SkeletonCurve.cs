namespace Orvel.Engine.Skeleton;

/// <summary>Keys of one, two or four numbers at increasing times, each with the ease towards the next key.</summary>
public sealed class SkeletonCurve
{
    public SkeletonCurve(float[] times, float[] values, SkeletonEase[] eases)
    {
        if (times.Length == 0 || values.Length % times.Length != 0 || eases.Length != times.Length)
        {
            throw new ArgumentException("a curve has at least one key, with the same number of values and one ease per key");
        }

        Times = times;
        Values = values;
        Eases = eases;
        Width = values.Length / times.Length;
    }

    public float[] Times { get; }

    /// <summary><see cref="Width"/> numbers per key, key after key.</summary>
    public float[] Values { get; }

    public SkeletonEase[] Eases { get; }

    public int Width { get; }

    /// <summary>Writes the value at <paramref name="time"/>: the first key's before it, the last key's after it.</summary>
    public void Sample(float time, Span<float> result)
    {
        var key = SkeletonKeys.Before(Times, time);
        if (key < 0 || key == Times.Length - 1)
        {
            Values.AsSpan(Math.Max(key, 0) * Width, Width).CopyTo(result);
            return;
        }

        var span = Times[key + 1] - Times[key];
        var share = Eases[key].Apply(span > 0 ? (time - Times[key]) / span : 1);
        for (var i = 0; i < Width; i++)
        {
            var from = Values[(key * Width) + i];
            result[i] = from + ((Values[((key + 1) * Width) + i] - from) * share);
        }
    }
}
