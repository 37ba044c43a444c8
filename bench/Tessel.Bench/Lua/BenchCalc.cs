namespace Tessel.Bench.Lua;

/// <summary>The C# class every contender binds: two numbers in, one out; one property.</summary>
public sealed class BenchCalc
{
    public double Value { get; set; } = 1.5;

    public static double Add(double a, double b) => a + b;

    public double Mul(double a, double b) => a * b;
}
