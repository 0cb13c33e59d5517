using System.Globalization;

namespace Quorvel.Tests.Shared;

/// <summary>The number of generated cases a property test runs: what CI runs, times QUORVEL_FUZZ_SCALE for a longer run.</summary>
internal static class FuzzScale
{
    public static int Cases(int inCi) =>
        checked(inCi * (int.TryParse(Environment.GetEnvironmentVariable("QUORVEL_FUZZ_SCALE"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) && k > 0 ? k : 1));
}
