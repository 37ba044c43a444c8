namespace Tessel.Scripting;

/// <summary>
/// A call into Lua still running well past its time budget, which the watchdog's hook could not
/// stop: a compiled loop, a pattern match inside C, or a script that catches the budget error and
/// goes on. Reported on the watchdog thread; the Lua thread is still inside the call.
/// </summary>
/// <param name="Script">What the call runs: the chunk's name, or a function's "file:line".</param>
public sealed record LuaRunaway(string Script, TimeSpan Budget);
