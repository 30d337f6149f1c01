namespace Orvel.Tests.Shared;

/// <summary>
/// How many generated inputs a property test of a parser runs: a few thousand in the suite, as many as
/// <c>ORVEL_PROPERTY_ITERATIONS</c> says when scripts/property-tests.sh runs them at length.
/// </summary>
/// <remarks>Property tests carry <c>[Trait("Category", "Property")]</c> so the script can pick them out.</remarks>
internal static class PropertyRuns
{
    public const int SUITE_ITERATIONS = 3000;

    public static long Iterations =>
        long.TryParse(Environment.GetEnvironmentVariable("ORVEL_PROPERTY_ITERATIONS"), out var n) && n > 0 ? n : SUITE_ITERATIONS;
}
