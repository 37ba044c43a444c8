/*
 * Converts values between C# types and the Lua stack, one converter per type. For<T> picks a
 * builder from the type, and the builder returns a Converter<T> with three delegates: one reads a
 * stack slot, one pushes a value and one scores how well a slot fits, for choosing among
 * overloads. Readers report a bad value by clearing ok instead of throwing, so the caller sets it
 * to true first and ignores the result once it is false. Arrays, lists and byte tables convert
 * their elements one by one through Arg<TE>, and ReadSequence does the walk over the table.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting.Binding;

/// <summary>
/// Read and Score are separate judgements and may differ: an absent argument reads as null for a
/// class type, yet its score is Fit.None, because only LUA_TNIL earns Fit.Nil.
/// </summary>
internal sealed class Converter<T>(ArgReader<T> read, ArgPusher<T> push, ArgScorer score)
{
    public ArgReader<T> Read { get; } = read;
    /// <summary>
    /// Leaves exactly one value on the stack, nil for a null reference; ForArray counts on this
    /// when it stores an element straight after pushing it.
    /// </summary>
    public ArgPusher<T> Push { get; } = push;
    public ArgScorer Score { get; } = score;
}

/// <summary>Chooses, once per type, how values of that type cross the boundary.</summary>
internal static unsafe class Converters
{
    /// <summary>
    /// The builders below are generic, but their type argument is known only at run time, so they
    /// are called by reflection. The lookup finds non-public static methods by name alone: making a
    /// builder public would yield null here, and overloading it would make the lookup throw.
    /// </summary>
    private static readonly MethodInfo EnumMethod = typeof(Converters).GetMethod(nameof(ForEnum), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo StructMethod = typeof(Converters).GetMethod(nameof(ForStruct), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ArrayMethod = typeof(Converters).GetMethod(nameof(ForArray), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ListMethod = typeof(Converters).GetMethod(nameof(ForList), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo DelegateMethod = typeof(Converters).GetMethod(nameof(ForDelegate), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ClassMethod = typeof(Converters).GetMethod(nameof(ForClass), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Builds a new converter on each call and keeps none, and the reflection arms make that
    /// costly, so callers should hold on to the result.
    /// </summary>
    public static Converter<T> For<T>()
    {
        var t = typeof(T);
        // The order of the arms matters, because the first match wins: byte[] must come before the
        // general array arm, and enums before structs. Delegates, arrays and lists must precede
        // the class arm, which takes any other reference type, so an int[,] crosses as an object
        // and not as a table. A nullable value type such as int? matches no arm and throws.
        object c = t switch
        {
            _ when t == typeof(double) => Number<double>(static d => d, static v => v),
            _ when t == typeof(float) => Number<float>(static d => (float)d, static v => v),
            _ when t == typeof(int) => Integer<int>(static v => (int)v, static v => v, int.MinValue, int.MaxValue),
            _ when t == typeof(long) => Integer<long>(static v => v, static v => v),
            _ when t == typeof(uint) => Integer<uint>(static v => (uint)v, static v => v, uint.MinValue, uint.MaxValue),
            _ when t == typeof(ulong) => UInt64Values.Converter(),
            _ when t == typeof(short) => Integer<short>(static v => (short)v, static v => v, short.MinValue, short.MaxValue),
            _ when t == typeof(ushort) => Integer<ushort>(static v => (ushort)v, static v => v, ushort.MinValue, ushort.MaxValue),
            _ when t == typeof(byte) => Integer<byte>(static v => (byte)v, static v => v, byte.MinValue, byte.MaxValue),
            _ when t == typeof(sbyte) => Integer<sbyte>(static v => (sbyte)v, static v => v, sbyte.MinValue, sbyte.MaxValue),
            _ when t == typeof(bool) => Bool(),
            _ when t == typeof(string) => Text(),
            _ when t == typeof(byte[]) => Bytes(),
            _ when t == typeof(object) => AnyValue(),
            _ when t == typeof(LuaFunctionRef) => FunctionRef(),
            _ when t == typeof(LuaTableRef) => TableRef(),
            _ when t.IsEnum => EnumMethod.MakeGenericMethod(t).Invoke(null, null)!,
            _ when typeof(Delegate).IsAssignableFrom(t) => DelegateMethod.MakeGenericMethod(t).Invoke(null, null)!,
            _ when t.IsArray && t.GetArrayRank() == 1 => ArrayMethod.MakeGenericMethod(t.GetElementType()!).Invoke(null, null)!,
            _ when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) => ListMethod.MakeGenericMethod(t.GetGenericArguments()[0]).Invoke(null, null)!,
            _ when t.IsValueType && Nullable.GetUnderlyingType(t) is null => StructMethod.MakeGenericMethod(t).Invoke(null, null)!,
            _ when !t.IsValueType => ClassMethod.MakeGenericMethod(t).Invoke(null, null)!,
            _ => throw new NotSupportedException($"type {t} cannot cross into Lua"),
        };
        // The cast holds because the chosen arm builds its converter for T itself; the ? on
        // reference types does not exist at run time.
        return (Converter<T>)c;
    }

    /// <summary>A float given for an integer parameter is truncated, as scripts written for 5.1 expect.</summary>
    public static long TruncatedInteger(LuaPtr L, int i, ref bool ok)
    {
        // Goes through a double and drops the fraction towards zero: 3.7 gives 3 and -3.7 gives
        // -3. Numeric strings convert too, as lua_tonumberx accepts them.
        int isnum;
        var d = lua_tonumberx(L, i, &isnum);
        // The upper bound is 2^63 and is excluded, since long.MaxValue has no exact double; -2^63
        // has one and is allowed. NaN fails both comparisons, so it needs its own test.
        if (isnum == 0 || double.IsNaN(d) || d >= 9.2233720368547758e18 || d < -9.2233720368547758e18) { ok = false; return 0; }
        return (long)d;
    }

    /// <summary>
    /// Stricter than the reader: the string "5" would convert, but it scores None so that it does
    /// not compete with a real number.
    /// </summary>
    private static int NumberScore(LuaState s, LuaPtr L, int i) => lua_type(L, i) == LUA_TNUMBER ? Fit.Exact : Fit.None;

    /// <summary>
    /// A float such as 2.5 is only Good here but Exact for a double parameter, which lets an
    /// overload taking double be told from one taking int.
    /// </summary>
    private static int IntegerScore(LuaState s, LuaPtr L, int i) =>
        lua_type(L, i) != LUA_TNUMBER ? Fit.None : lua_isinteger(L, i) != 0 ? Fit.Exact : Fit.Good;

    private static Converter<T> Number<T>(Func<double, T> from, Func<T, double> to) => new(
        (LuaState s, LuaPtr L, int i, ref bool ok) =>
        {
            int isnum;
            var d = lua_tonumberx(L, i, &isnum);
            // The conversion below still runs after a failure, on the 0 that Lua returns, and its
            // result means nothing while ok is false.
            if (isnum == 0) ok = false;
            return from(d);
        },
        (s, L, v) => PushNumber(L, to(v)),
        NumberScore);

    /// <summary>The values a parameter of an integer type narrower than 64 bits takes; null for other types.</summary>
    public static (long Min, long Max)? IntegerRange(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(uint) ? (uint.MinValue, uint.MaxValue)
        : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : t == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
        : null;

    // 64-bit parameters take every integer (ulong as its bit pattern); narrower ones refuse what
    // they cannot hold instead of wrapping.
    private static Converter<T> Integer<T>(Func<long, T> from, Func<T, long> to, long min = long.MinValue, long max = long.MaxValue) => new(
        (LuaState s, LuaPtr L, int i, ref bool ok) =>
        {
            int isnum;
            var v = lua_tointegerx(L, i, &isnum);
            // Reached when Lua finds no exact integer, as for 255.9. Truncation comes before the
            // range test, so a byte parameter takes 255.9 as 255 but refuses 256. If truncation
            // fails too, ok is already false and the 0 it returns cannot set it back.
            if (isnum == 0) v = TruncatedInteger(L, i, ref ok);
            if (v < min || v > max) ok = false;
            return from(v);
        },
        (s, L, v) => lua_pushinteger(L, to(v)),
        IntegerScore);

    private static Converter<bool> Bool() => new(
        (LuaState s, LuaPtr L, int i, ref bool ok) =>
        {
            // The type is tested first because lua_toboolean calls every value except nil and
            // false true, so 0 or "no" would pass as true. Nil is refused as well, there being no
            // null bool.
            if (lua_type(L, i) != LUA_TBOOLEAN) ok = false;
            return lua_toboolean(L, i) != 0;
        },
        (s, L, v) => lua_pushboolean(L, v ? 1 : 0),
        (s, L, i) => lua_type(L, i) == LUA_TBOOLEAN ? Fit.Exact : Fit.None);

    private static Converter<string?> Text() => new(
        (LuaState s, LuaPtr L, int i, ref bool ok) =>
        {
            var t = lua_type(L, i);
            if (t == LUA_TSTRING) return LuaStrings.ToStrictText(L, i, ref ok);
            if (t == LUA_TNUMBER) return LuaStrings.ToText(L, i);
            // LUA_TNONE is -1 and LUA_TNIL is 0, so a missing argument and an explicit nil both
            // become null without clearing ok; anything above them that got this far is a wrong
            // type.
            if (t > LUA_TNIL) ok = false;
            return null;
        },
        (s, L, v) => LuaStrings.Push(L, v),
        // A Lua string that is not UTF-8 is binary data: text refuses it, bytes take it.
        (s, L, i) => lua_type(L, i) switch
        {
            LUA_TSTRING => LuaStrings.IsValidUtf8(L, i) ? Fit.Exact : Fit.None,
            LUA_TNUMBER => Fit.Weak,
            LUA_TNIL => Fit.Nil,
            _ => Fit.None,
        });

    /// <summary>
    /// Takes a string as its bytes, with no UTF-8 test, or a table of byte values. Strings score
    /// Good and not Exact, so valid text ranks as a closer fit for a string parameter.
    /// </summary>
    private static Converter<byte[]?> Bytes() => new(
        (LuaState s, LuaPtr L, int i, ref bool ok) =>
        {
            switch (lua_type(L, i))
            {
                case LUA_TSTRING: return LuaStrings.ToBytes(L, i);
                case LUA_TTABLE: return BytesFromTable(s, L, i, ref ok);
                case LUA_TNIL or LUA_TNONE: return null;
                default: ok = false; return null;
            }
        },
        (s, L, v) => { if (v is null) lua_pushnil(L); else LuaStrings.Push(L, v); },
        (s, L, i) => lua_type(L, i) switch { LUA_TSTRING => Fit.Good, LUA_TTABLE => Fit.Good, LUA_TNIL => Fit.Nil, _ => Fit.None });

    private static byte[]? BytesFromTable(LuaState s, LuaPtr L, int i, ref bool ok)
    {
        // The length fixes the array size before the elements are read; ReadSequence then checks
        // that the table really fills it. A partly filled array is never returned.
        var bytes = new byte[(int)lua_rawlen(L, i)];
        ReadSequence(s, L, i, bytes, ref ok);
        return ok ? bytes : null;
    }

    /// <summary>
    /// Reads the values at 1..n (n the table's length) in one traversal, which also finds a hole:
    /// a value past the length, or fewer values than it. The length operator may stop at any
    /// hole, differently on each VM, so an array with one is refused whole.
    /// </summary>
    private static void ReadSequence<TE>(LuaState s, LuaPtr L, int table, TE[] into, ref bool ok)
    {
        // Room for the key, the value and one slot for the element reader. The table index must be
        // absolute, because the pushes below would shift a negative one.
        lua_checkstack(L, 3);
        var top = lua_gettop(L);
        var count = 0;
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            int isnum;
            var k = lua_tonumberx(L, -2, &isnum);
            if (isnum != 0 && k >= 1 && k == Math.Floor(k) && lua_type(L, -2) == LUA_TNUMBER)
            {
                // For values at 1, 2 and 4 the length may be 2 or 4. With 2, key 4 is past the end
                // and fails here; with 4, only three values are counted and the test after the
                // loop fails.
                if (k > into.Length) { ok = false; break; }
                into[(int)k - 1] = Arg<TE>.Read(s, L, top + 2, ref ok);
                if (!ok) break;
                count++;
            }
            // Removes the value but leaves the key, which lua_next needs to find the next entry.
            lua_pop(L, 1);
        }
        // A break leaves the key and value on the stack, so the height is put back here for every
        // way out of the loop.
        lua_settop(L, top);
        // Keys in a table are unique and were checked to lie in 1..n, so a count of n means each
        // slot was filled once.
        if (count != into.Length) ok = false;
    }

    /// <summary>
    /// Takes any value: the reader never clears ok, and the score is the same whatever the slot
    /// holds.
    /// </summary>
    private static Converter<object?> AnyValue() => new(
        (LuaState s, LuaPtr L, int i, ref bool ok) => s.ToObject(L, i),
        (s, L, v) => s.PushAny(L, v),
        (s, L, i) => Fit.AnyObject);

    /// <summary>
    /// Each read of a function makes a new LuaFunctionRef. Nil or a missing argument gives null,
    /// and null is pushed back as nil.
    /// </summary>
    private static Converter<LuaFunctionRef?> FunctionRef() => new(
        (LuaState s, LuaPtr L, int i, ref bool ok) =>
        {
            var t = lua_type(L, i);
            if (t == LUA_TFUNCTION) return new LuaFunctionRef(s, L, i);
            if (t > LUA_TNIL) ok = false;
            return null;
        },
        (s, L, v) => { if (v is null) lua_pushnil(L); else v.PushOnto(s, L); },
        (s, L, i) => lua_type(L, i) switch { LUA_TFUNCTION => Fit.Exact, LUA_TNIL => Fit.Nil, _ => Fit.None });

    /// <summary>
    /// Hands the table over as a reference and converts no elements, so holes and mixed keys are no
    /// obstacle here as they are for an array parameter.
    /// </summary>
    private static Converter<LuaTableRef?> TableRef() => new(
        (LuaState s, LuaPtr L, int i, ref bool ok) =>
        {
            var t = lua_type(L, i);
            if (t == LUA_TTABLE) return new LuaTableRef(s, L, i);
            if (t > LUA_TNIL) ok = false;
            return null;
        },
        (s, L, v) => { if (v is null) lua_pushnil(L); else v.PushOnto(s, L); },
        (s, L, i) => lua_type(L, i) switch { LUA_TTABLE => Fit.Exact, LUA_TNIL => Fit.Nil, _ => Fit.None });

    private static Converter<T> ForEnum<T>() where T : struct, Enum => new(
        (LuaState s, LuaPtr L, int i, ref bool ok) =>
        {
            int isnum;
            // A numeric string such as "2" converts here, so only other strings are tried as
            // names, with case mattering. A number is not checked against the declared members,
            // which lets combined flags through.
            var v = lua_tointegerx(L, i, &isnum);
            if (isnum == 0)
            {
                // Enum names are accepted too: "Horizontal" reads better in scripts than 0.
                if (lua_type(L, i) == LUA_TSTRING && Enum.TryParse<T>(LuaStrings.ToText(L, i), out var named)) return named;
                ok = false;
                return default;
            }
            return FromInt64<T>(v);
        },
        (s, L, v) => lua_pushinteger(L, ToInt64(v)),
        (s, L, i) => lua_type(L, i) switch { LUA_TNUMBER => lua_isinteger(L, i) != 0 ? Fit.Good : Fit.None, LUA_TSTRING => Fit.Weak, _ => Fit.None });

    /// <summary>
    /// Reinterprets the bits by the size of the enum's underlying type, which avoids boxing. The
    /// cast keeps the low bits, so signed and unsigned underlying types of one size share a case.
    /// </summary>
    private static T FromInt64<T>(long v) where T : struct, Enum
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { var b = (byte)v; return Unsafe.As<byte, T>(ref b); }
            case 2: { var b = (short)v; return Unsafe.As<short, T>(ref b); }
            case 4: { var b = (int)v; return Unsafe.As<int, T>(ref b); }
            default: return Unsafe.As<long, T>(ref v);
        }
    }

    /// <summary>
    /// The inverse of FromInt64. One-byte enums widen as unsigned and the others as signed; the
    /// bits survive the round trip either way: -1 in an sbyte enum is pushed as 255, and reading
    /// 255 gives -1 again.
    /// </summary>
    private static long ToInt64<T>(T v) where T : struct, Enum => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref v),
        2 => Unsafe.As<T, short>(ref v),
        4 => Unsafe.As<T, int>(ref v),
        _ => Unsafe.As<T, long>(ref v),
    };

    private static Converter<T?> ForDelegate<T>() where T : Delegate
    {
        // Looked up once, when the converter is built. Null means that no delegate of this type
        // can be made from a Lua function; nil and userdata holding such a delegate still work.
        var make = LuaDelegates.FactoryFor<T>();
        return new(
            (LuaState s, LuaPtr L, int i, ref bool ok) =>
            {
                switch (lua_type(L, i))
                {
                    case LUA_TFUNCTION:
                        if (make is null) { ok = false; return null; }
                        return make(new LuaFunctionRef(s, L, i));
                    case LUA_TNIL or LUA_TNONE: return null;
                    // A C# delegate that was pushed as an object comes back as the same kind of
                    // value, without a Lua function in between.
                    case LUA_TUSERDATA when s.ToObject(L, i) is T d: return d;
                    default: ok = false; return null;
                }
            },
            (s, L, v) =>
            {
                if (v is null) lua_pushnil(L);
                else if (v.Target is ILuaCallback cb && !cb.Function.IsDisposed) cb.Function.PushOnto(s, L);
                else s.PushObject(L, v);
            },
            (s, L, i) => lua_type(L, i) switch
            {
                LUA_TFUNCTION => make is null ? Fit.None : Fit.Exact,
                LUA_TNIL => Fit.Nil,
                LUA_TUSERDATA => s.ToObject(L, i) is T ? Fit.Exact : Fit.None,
                _ => Fit.None,
            });
    }

    /// <summary>Arrays cross as Lua tables (1-based) in both directions.</summary>
    private static Converter<TE[]?> ForArray<TE>() => new(
        (LuaState s, LuaPtr L, int i, ref bool ok) =>
        {
            switch (lua_type(L, i))
            {
                case LUA_TTABLE:
                    {
                        // An empty table gives an empty array and nil gives null. One bad element
                        // or a hole makes the whole result null with ok false.
                        var a = new TE[(int)lua_rawlen(L, i)];
                        ReadSequence(s, L, i, a, ref ok);
                        return ok ? a : null;
                    }
                // Userdata already holding such an array is passed on as it is, so the callee
                // works on that very array and not on a copy.
                case LUA_TUSERDATA when s.ToObject(L, i) is TE[] arr: return arr;
                case LUA_TNIL or LUA_TNONE: return null;
                default: ok = false; return null;
            }
        },
        (s, L, v) =>
        {
            if (v is null) { lua_pushnil(L); return; }
            lua_createtable(L, v.Length, 0);
            lua_checkstack(L, 2);
            for (var k = 0; k < v.Length; k++)
            {
                Arg<TE>.Push(s, L, v[k]);
                // The element is on top and the table just below it, hence -2. The call pops the
                // element, so the table is on top again for the next round; v[0] is stored at [1].
                lua_rawseti(L, -2, k + 1);
            }
        },
        (s, L, i) => lua_type(L, i) switch { LUA_TTABLE => Fit.Good, LUA_TNIL => Fit.Nil, _ => Fit.None });

    /// <summary>
    /// Builds on the array converter and shares its score. Both directions copy, so a script
    /// changing the table it received does not change the C# list, and the reverse.
    /// </summary>
    private static Converter<List<TE>?> ForList<TE>()
    {
        var array = ForArray<TE>();
        return new(
            (LuaState s, LuaPtr L, int i, ref bool ok) => array.Read(s, L, i, ref ok) is { } a ? [.. a] : null,
            (s, L, v) => array.Push(s, L, v?.ToArray()),
            array.Score);
    }

    private static Converter<T> ForStruct<T>() where T : struct => new(
        (LuaState s, LuaPtr L, int i, ref bool ok) =>
        {
            // A struct lives in Lua as userdata holding a ValueBox<T>, and the reader returns a
            // copy of its value. Nil fails here, unlike for classes, and no conversion between
            // struct types is tried.
            if (s.ToObjectRaw(L, i) is ValueBox<T> box) return box.Value;
            ok = false;
            return default;
        },
        (s, L, v) => s.PushNew(L, ValueBox<T>.Rent(v, s.Objects.Boxes), typeof(T)),
        (s, L, i) => s.ToObjectRaw(L, i) is ValueBox<T> ? Fit.Exact : Fit.None);

    /// <summary>
    /// Accepts userdata whose object is a T or derives from or implements it. Nil and a missing
    /// argument read as null with ok untouched, so a bound member can receive null for any class
    /// parameter.
    /// </summary>
    private static Converter<T?> ForClass<T>() where T : class => new(
        (LuaState s, LuaPtr L, int i, ref bool ok) =>
        {
            var t = lua_type(L, i);
            if (t <= LUA_TNIL) return null;
            if (t == LUA_TUSERDATA && s.ToObjectRaw(L, i) is T v) return v;
            ok = false;
            return null;
        },
        (s, L, v) => s.PushObject(L, v),
        (s, L, i) =>
        {
            var t = lua_type(L, i);
            if (t == LUA_TNIL) return Fit.Nil;
            if (t != LUA_TUSERDATA) return Fit.None;
            var o = s.ToObjectRaw(L, i);
            // An object of exactly type T outranks one of a derived type, so the overload closest
            // to the object can be chosen. When T is an interface or abstract class the best score
            // is Good, as no object has that as its own type.
            return o is T ? (o.GetType() == typeof(T) ? Fit.Exact : Fit.Good) : Fit.None;
        });
}
