namespace Holefall.Harness;

internal static class DeliveryHarness
{
    public sealed record Result(int Records, int Lost, int Doubled);

    public static Result Run(int records, TimeSpan limit, int seed, TextWriter progress) => throw new NotImplementedException();
}
