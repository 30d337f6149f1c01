namespace Orvel.DevServer.Serve;

/// <summary>Dotted client versions ("1.2.10"), compared number by number; a missing number counts as 0.</summary>
internal static class ClientVersion
{
    /// <summary>True when <paramref name="version"/> is at least <paramref name="minimum"/>; false when it is not a version.</summary>
    public static bool IsAtLeast(string? version, string? minimum)
    {
        if (minimum is null)
        {
            return true;
        }

        if (Parse(version) is not { } have || Parse(minimum) is not { } need)
        {
            return false;
        }

        for (var i = 0; i < Math.Max(have.Length, need.Length); i++)
        {
            var a = i < have.Length ? have[i] : 0;
            var b = i < need.Length ? need[i] : 0;
            if (a != b)
            {
                return a > b;
            }
        }

        return true;
    }

    private static long[]? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var parts = text.Trim().Split('.');
        var numbers = new long[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!long.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out numbers[i]))
            {
                return null;
            }
        }

        return numbers;
    }
}
