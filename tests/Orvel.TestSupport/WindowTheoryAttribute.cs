using Xunit;

namespace Orvel.TestSupport;

/// <summary>A table of cases that each open a window: skipped (never passed) where <see cref="WindowFactAttribute"/> would be.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowLauncher.Missing;
}
