using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using Tessel.Scripting.Binding;
using Tessel.Scripting.Native;
using static Tessel.Scripting.Native.LuaNative;

namespace Tessel.Scripting;

public sealed unsafe partial class LuaState
{
    // Full userdata carry a handle into the object table and a tag that tells them from
    // userdata made by the standard libraries (files), which are larger.
    [StructLayout(LayoutKind.Sequential)]
    private struct UserdataBody
    {
        public int Handle;
        public int Tag;
    }

    private const int UserdataTag = 0x5E55E1;

    private static readonly ConcurrentDictionary<Type, Func<object, object>> StructBoxers = new();

    /// <summary>
    /// An entry whose class has the key as its ClrType is a binding; with another ClrType it is a
    /// fallback cached by ClassFor, which AddClass must drop when a closer class arrives.
    /// </summary>
    private readonly Dictionary<Type, ClassInfo> classByType = [];
    private readonly Dictionary<string, ClassInfo> classByName = new(StringComparer.Ordinal);

    /// <summary>The class of objects whose type has no binding: tostring and == only.</summary>
    internal ClassInfo ObjectClass { get; }

    /// <summary>The C# object behind a userdata argument (boxed structs as their box), or null.</summary>
    internal object? ToObjectRaw(LuaPtr l, int idx)
    {
        if (lua_type(l, idx) != LUA_TUSERDATA) return null;
        var body = (UserdataBody*)lua_touserdata(l, idx);
        if (body == null || body->Tag != UserdataTag) return null;
        return Objects.Get(body->Handle);
    }

    private static int HandleOf(LuaPtr l, int idx)
    {
        if (lua_type(l, idx) != LUA_TUSERDATA) return 0;
        var body = (UserdataBody*)lua_touserdata(l, idx);
        return body == null || body->Tag != UserdataTag ? 0 : body->Handle;
    }

    /// <summary>
    /// Any Lua value as a C# value: nil → null, booleans, integers as long, floats as double,
    /// strings, userdata as their object, tables and functions as new references the caller owns.
    /// </summary>
    internal object? ToObject(LuaPtr l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(l, idx) != 0;
            case LUA_TNUMBER:
                if (lua_isinteger(l, idx) != 0) return lua_tointegerx(l, idx, null);
                return lua_tonumberx(l, idx, null);
            case LUA_TSTRING: return LuaStrings.ToText(l, idx);
            case LUA_TTABLE: return new LuaTableRef(this, l, idx);
            case LUA_TFUNCTION: return new LuaFunctionRef(this, l, idx);
            case LUA_TUSERDATA:
                var o = ToObjectRaw(l, idx);
                return o is IValueBox box ? box.BoxedValue : o;
            default: return null;
        }
    }

    /// <summary>Pushes any C# value by its runtime type.</summary>
    internal void PushAny(LuaPtr l, object? v)
    {
        switch (v)
        {
            case null: lua_pushnil(l); return;
            case bool b: lua_pushboolean(l, b ? 1 : 0); return;
            case double d: PushNumber(l, d); return;
            case float f: PushNumber(l, f); return;
            case int i: lua_pushinteger(l, i); return;
            case long n: lua_pushinteger(l, n); return;
            case uint u: lua_pushinteger(l, u); return;
            // Values above long.MaxValue wrap: ulong.MaxValue arrives in Lua as -1.
            case ulong u: lua_pushinteger(l, (long)u); return;
            case short s: lua_pushinteger(l, s); return;
            case ushort s: lua_pushinteger(l, s); return;
            case byte b: lua_pushinteger(l, b); return;
            case sbyte b: lua_pushinteger(l, b); return;
            case string s: LuaStrings.Push(l, s); return;
            case byte[] bytes: LuaStrings.Push(l, bytes); return;
            case LuaRef r: r.PushOnto(this, l); return;
            // A delegate whose target wraps a Lua function goes back as that function; once the
            // reference is released, the delegate is pushed as an ordinary object instead.
            case Delegate d when d.Target is ILuaCallback cb && !cb.Function.IsDisposed: cb.Function.PushOnto(this, l); return;
            case Enum e: lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            // Copied into a table counted from 1, so later writes on one side do not reach the
            // other: { 7, null, 9 } gives t[1] = 7 and t[3] = 9 with a hole at 2. byte[] was taken
            // above as a string, and arrays of higher rank are pushed as objects.
            case Array a when a.Rank == 1:
                lua_createtable(l, a.Length, 0);
                // Nested arrays recurse with their outer tables still on the stack, so each level
                // reserves its own room.
                lua_checkstack(l, 2);
                for (var k = 0; k < a.Length; k++)
                {
                    PushAny(l, a.GetValue(k));
                    lua_rawseti(l, -2, k + 1);
                }
                return;
            case IValueBox box:
                box.Shared = true;
                PushNew(l, box, box.BoxedValue.GetType());
                return;
            default:
                // Value types without a case above, such as decimal and char, are boxed here along
                // with structs.
                if (v.GetType().IsValueType) { PushNew(l, (IValueBox)BoxStruct(v), v.GetType()); return; }
                PushObject(l, v);
                return;
        }
    }

    private static object BoxStruct(object v) => StructBoxers.GetOrAdd(v.GetType(), static t =>
    {
        var m = typeof(LuaState).GetMethod(nameof(MakeBox), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t);
        return m.CreateDelegate<Func<object, object>>();
    })(v);

    /// <summary>
    /// Found by name as a private static method, so its visibility and signature must match the
    /// lookup in BoxStruct.
    /// </summary>
    private static object MakeBox<T>(object v) where T : struct => new ValueBox<T>((T)v);

    /// <summary>Pushes a reference-type object: one handle per object, one live userdata per handle where possible.</summary>
    internal void PushObject(LuaPtr l, object? o)
    {
        if (o is null) { lua_pushnil(l); return; }
        if (o is IValueBox || o.GetType().IsValueType) { PushAny(l, o); return; }
        var h = Objects.Find(o);
        if (h != 0)
        {
            lua_rawgeti(l, l.Registry, userdataCacheRef);
            if (lua_rawgeti(l, -1, h) == LUA_TUSERDATA)
            {
                lua_remove(l, -2);
                return;
            }
            lua_pop(l, 2);
        }
        else h = Objects.Add(o, ClassFor(o.GetType(), l));
        NewUserdata(l, h, Objects.ClassOf(h)!);
        lua_rawgeti(l, l.Registry, userdataCacheRef);
        lua_pushvalue(l, -2);
        lua_rawseti(l, -2, h);
        lua_pop(l, 1);
    }

    /// <summary>Pushes a fresh userdata for a value (a boxed struct); values are copies and are never shared.</summary>
    internal void PushNew(LuaPtr l, object box, Type clrType)
    {
        var h = Objects.Add(box, ClassFor(clrType, l));
        NewUserdata(l, h, Objects.ClassOf(h)!);
    }

    private void NewUserdata(LuaPtr l, int h, ClassInfo cls)
    {
        // Counted before the allocation: allocating can run a collection step, and its finalisers
        // may release this handle's last older userdata, which would free the handle under the
        // one being made (and hand it to the next object pushed).
        Objects.AddUserdata(h);
        var body = (UserdataBody*)lua_newuserdata(l, (nuint)sizeof(UserdataBody));
        body->Handle = h;
        body->Tag = UserdataTag;
        lua_rawgeti(l, l.Registry, cls.MetatableRef);
        lua_setmetatable(l, -2);
    }

    /// <summary>The nearest bound class of a type (walking up its bases), cached.</summary>
    internal ClassInfo ClassFor(Type t, LuaPtr l)
    {
        if (classByType.TryGetValue(t, out var c)) return c;
        // The first object of a lazily bound class (or of a type derived from one) binds it.
        if (lazyByType.Count > 0)
            for (var k = t; k is not null; k = k.BaseType)
            {
                if (lazyByType.ContainsKey(k)) BindLazy(k, l);
                if (classByType.TryGetValue(k, out c) && c.Installed)
                {
                    classByType[t] = c;
                    return c;
                }
            }
        for (var b = t.BaseType; b is not null; b = b.BaseType)
        {
            if (classByType.TryGetValue(b, out c) && c.Installed)
            {
                classByType[t] = c;
                return c;
            }
        }
        classByType[t] = ObjectClass;
        return ObjectClass;
    }

    private ClassInfo CreateFallbackClass()
    {
        var binder = new LuaBinder(this);
        binder.Class<object>("System.Object");
        binder.Install();
        return classByName["System.Object"];
    }

    // ---- built-in metamethods -------------------------------------------------------------

    /// <summary>__gc of every bound userdata: the last userdata of a handle frees it.</summary>
    private sealed class Finaliser(LuaState state) : BoundFunction(state)
    {
        public override int Invoke(LuaPtr L)
        {
            var h = HandleOf(L, 1);
            if (h != 0) State.Objects.ReleaseUserdata(h);
            return 0;
        }
    }

    /// <summary>__eq: two handles are equal when their objects are (the same object, or equal values).</summary>
    private sealed class Equality(LuaState state) : BoundFunction(state)
    {
        public override int Invoke(LuaPtr L)
        {
            var a = State.ToObjectRaw(L, 1);
            var b = State.ToObjectRaw(L, 2);
            // A left side with no object gives false, so two released userdata are not equal.
            lua_pushboolean(L, a is not null && (ReferenceEquals(a, b) || a.Equals(b)) ? 1 : 0);
            return 1;
        }
    }

    private sealed class Stringify(LuaState state, string luaName) : BoundFunction(state)
    {
        public override int Invoke(LuaPtr L)
        {
            var o = State.ToObjectRaw(L, 1);
            // The null test must come first: IsDead is true for null as well, so a released
            // userdata would otherwise print as null.
            var text = o is null ? luaName + ": (released)"
                : State.IsDead(o) ? "null"
                : o is IValueBox box ? box.BoxedValue.ToString()
                : o.ToString();
            LuaStrings.Push(L, text ?? luaName);
            return 1;
        }
    }

    private BoundFunction? finaliser;
    private BoundFunction? equality;

    /// <summary>
    /// Finaliser and equality hold no class data, so one of each serves the whole state; Stringify
    /// holds a Lua name and is registered anew on each call.
    /// </summary>
    internal BoundFunction FinaliserFunction => finaliser ??= Register(new Finaliser(this));
    internal BoundFunction EqualityFunction => equality ??= Register(new Equality(this));
    internal BoundFunction StringifyFunction(string luaName) => Register(new Stringify(this, luaName));

    internal bool TryGetClass(string luaName, out ClassInfo cls) => classByName.TryGetValue(luaName, out cls!);

    internal void AddClass(ClassInfo cls)
    {
        // Both checks precede the first write, so a refused class leaves the tables as they were.
        // A cached fallback for the type is no conflict, as its ClrType differs.
        if (classByName.ContainsKey(cls.LuaName)) throw new InvalidOperationException($"class {cls.LuaName} is bound already");
        if (cls.ClrType is not null && classByType.TryGetValue(cls.ClrType, out var other) && other.ClrType == cls.ClrType)
            throw new InvalidOperationException($"type {cls.ClrType} is bound already as {other.LuaName}");
        classByName[cls.LuaName] = cls;
        if (cls.ClrType is not null)
        {
            // Types that fell back to a base class may have a closer binding now.
            foreach (var stale in classByType.Where(p => p.Value.ClrType != p.Key).Select(p => p.Key).ToList()) classByType.Remove(stale);
            classByType[cls.ClrType] = cls;
        }
    }

    internal ClassInfo? NearestBoundBase(Type t)
    {
        for (var b = t.BaseType; b is not null; b = b.BaseType)
            if (lazyByType.ContainsKey(b)) BindLazy(b, L);
        for (var b = t.BaseType; b is not null; b = b.BaseType)
            if (classByType.TryGetValue(b, out var c) && c.ClrType == b) return c;
        return t == typeof(object) ? null : classByName.GetValueOrDefault("System.Object");
    }
}
