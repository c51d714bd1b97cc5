namespace Regrip.Desktop.Tests;

/// <summary>The window and GPU tests need an X display: without one they skip, except in CI, where Xvfb must be there.</summary>
internal static class Display
{
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static void SkipIfMissing() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !InCi,
            "No display (DISPLAY unset) and not in CI: the window and GPU tests need X; run them through .ci/run.");
}
