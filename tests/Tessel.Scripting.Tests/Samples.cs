/*
 * Supplies the classes and bindings that the scripting tests run against. NewState makes a
 * LuaState and passes Declare to its Bind, which registers the small sample types, Vector3 and a
 * static Sample table full of overloads and failing members. Num evens out the number types of the
 * two VMs so that one expected value serves both. Counter.Shared and Samples.Kept are static, so
 * what a test leaves in them outlives its state.
 */
using System.Numerics;

namespace Tessel.Scripting.Tests;

public class Shape
{
    public string Name { get; set; } = "shape";
    public virtual int Sides => 0;
    public string Describe() => "shape " + Name;
}

public sealed class Square : Shape
{
    public double Side { get; set; } = 1;
    public override int Sides => 4;
    public double Area() => Side * Side;
}

/// <summary>
/// Has no bound constructor: scripts get the one instance through the static property shared.
/// </summary>
public sealed class Counter
{
    public int Count { get; private set; }
    public void Add(int n) => Count += n;
    /// <summary>
    /// One instance for the whole process, so Count carries over from one state to the next and a
    /// test should not assume that it starts at zero.
    /// </summary>
    public static Counter Shared { get; } = new();
}

/// <summary>
/// Numbers as both VMs return them: 5.1 has one number type, so an integral value comes back as a
/// long whichever VM made it; other values pass unchanged.
/// </summary>
internal static class Num
{
    /// <summary>
    /// 3.0 becomes 3L and 2.5 stays a double. The bound is 2^53, up to which a double holds each
    /// integer exactly. NaN fails the Floor comparison and infinity fails the bound, so neither
    /// reaches the cast.
    /// </summary>
    public static object? Of(object? v) => v is double d && d == Math.Floor(d) && Math.Abs(d) <= 9007199254740992.0 ? (long)d : v;

    public static object?[] All(IEnumerable<object?> values) => [.. values.Select(Of)];
}

/// <summary>Classes bound the way the shell binds its own, for tests of the machinery.</summary>
internal static class Samples
{
    /// <summary>
    /// The caller owns the returned state and must dispose it.
    /// </summary>
    public static LuaState NewState(LuaStateOptions? options = null)
    {
        var lua = new LuaState(options);
        lua.Bind(Declare);
        return lua;
    }

    public static void Declare(LuaBinder b)
    {
        b.Class<Shape>("Shape")
            .Constructor(() => new Shape())
            .Property("name", s => s.Name, (s, v) => s.Name = v)
            .Property("sides", s => s.Sides)
            .Method("Describe", s => s.Describe());
        // Declares just what Square adds; name, sides and Describe are declared on Shape, its base
        // class.
        b.Class<Square>("Square")
            .Constructor(() => new Square())
            .Property("side", s => s.Side, (s, v) => s.Side = v)
            .Method("Area", s => s.Area());
        // Sum ignores its receiver and takes six numbers, which exercises a method with a long
        // argument list.
        b.Class<Counter>("Counter")
            .StaticProperty("shared", () => Counter.Shared)
            .Property("count", c => c.Count)
            .Method("Add", (Counter c, int n) => c.Add(n))
            .Method("Sum", (Counter c, int a, int b, int d, int e, int f, int g) => a + b + d + e + f + g);
        // Vector3 is a struct, so the setters take it by ref; by value they would change a copy
        // and the write would be lost. __mul is declared twice so that the number may stand on
        // either side.
        b.Class<Vector3>("Vector3")
            .Constructor((float x, float y, float z) => new Vector3(x, y, z))
            .Field("x", v => v.X, (ref Vector3 v, float x) => v.X = x)
            .Field("y", v => v.Y, (ref Vector3 v, float y) => v.Y = y)
            .Field("z", v => v.Z, (ref Vector3 v, float z) => v.Z = z)
            .Operator("__add", (Vector3 a, Vector3 c) => a + c)
            .Operator("__mul", (Vector3 a, float k) => a * k)
            .Operator("__mul", (float k, Vector3 a) => a * k);
        // Repeated names are overloads whose results tell which one ran: num differs by integer or
        // fractional type, join by argument count, write by text or bytes, pick by the kind of
        // value. The table overload of pick disposes the reference it is given, while keep stores
        // its reference in Kept.
        b.StaticClass("Sample").AllowNew()
            .Static("add", (double x, double y) => x + y)
            .Static("sum6", (double a, double c, double d, double e, double f, double g) => a + c + d + e + f + g)
            .Static("num", (int v) => "int:" + v)
            .Static("num", (double v) => "double:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Static("takeInt", (int v) => v)
            .Static("takeByte", (byte v) => (int)v)
            .Static("length", (string s) => s.Length)
            .Static("join", (string a, string c) => a + c)
            .Static("join", (string a, string c, string d) => a + c + d)
            .Static("join", (string a, string c, string d, string e) => a + c + d + e)
            .Static("write", (string path, string text) => "text:" + text)
            .Static("write", (string path, byte[] bytes) => "bytes:" + Convert.ToHexString(bytes))
            .Static("pick", (double x) => "number")
            .Static("pick", (string s) => "string")
            .Static("pick", (bool v) => "boolean")
            .Static("pick", (Shape s) => "shape")
            .Static("pick", (Square s) => "square")
            .Static("pick", (LuaTableRef t) => { t.Dispose(); return "table"; })
            .Static("fail", (string message) => { throw new InvalidOperationException(message); })
            .Static("plusOne", (long v) => v + 1)
            .Static("plusOneUnsigned", (ulong v) => v + 1)
            .Static("reverse", (byte[] bytes) => bytes.Reverse().ToArray())
            .Static("callBack", (Action<int> callback) => callback(42))
            .Static("callFunction", (LuaFunctionRef f) =>
            {
                // The callback reference belongs to this member, so it is released after the call,
                // also when Invoke throws.
                using (f) return f.Invoke<int, string>(7);
            })
            .Static("keep", (LuaTableRef t) => { Kept = t; })
            .Static("names", () => new[] { "a", "b", "c" })
            .Static("count", (string[] items) => items.Length)
            .Static("newShape", (string name) => new Shape { Name = name })
            // Members that fail the ways real ones do: the framework's exceptions and one of our own.
            .Static("nth", (int[] items, int i) => items[i])
            .Static("nameOf", (Shape s) => s.Name)
            .Static("sized", (int n) => n > 0 ? n : throw new ArgumentOutOfRangeException(nameof(n), "a size is positive"))
            .Static("firstOf", (string[] items) => items.First());
    }

    /// <summary>
    /// Holds the table last passed to Sample.keep. Nothing here disposes it, so the test that
    /// stores a table has to release it.
    /// </summary>
    public static LuaTableRef? Kept { get; set; }
}
