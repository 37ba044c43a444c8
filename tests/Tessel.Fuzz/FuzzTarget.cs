using CsCheck;

namespace Tessel.Fuzz;

/// <summary>
/// One parser of outside input under attack. <see cref="Run"/> feeds it one input and throws
/// <see cref="FuzzFault"/> when the parser breaks its contract: an exception other than its
/// documented failure, work or memory out of proportion to the input, a round trip that differs.
/// Documented failures are caught inside <see cref="Run"/>, so anything that escapes is a fault,
/// which is what both the timed runs and the coverage-guided runs rely on.
/// </summary>
public abstract class FuzzTarget : IDisposable
{
    public abstract string Name { get; }

    /// <summary>Inputs longer than this are cut: lengths the parser is never handed in one piece add nothing.</summary>
    public virtual int MaxInput => 64 << 10;

    /// <summary>Threads a timed run may use; targets that talk to a server keep the peer count small.</summary>
    public virtual int Threads => Math.Min(4, Environment.ProcessorCount);

    /// <summary>Valid inputs of the kind the tools write, which the mutations start from.</summary>
    public abstract IEnumerable<byte[]> Seeds();

    public abstract void Run(byte[] input);

    /// <summary>What a timed run feeds the parser: mutated seeds, and now and then bytes from nowhere.</summary>
    public virtual Gen<byte[]> Inputs => Mutations.Of([.. Seeds()], MaxInput);

    /// <summary>Checks after a run that whatever the target stands up (a server) still serves.</summary>
    public virtual void CheckAlive() { }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>A parser broke its contract on the input in <see cref="Input"/>.</summary>
public sealed class FuzzFault(string target, string message, byte[] input, Exception? inner = null)
    : Exception($"{target}: {message} (input {input.Length} bytes, Base64 {Convert.ToBase64String(input.Length > 4096 ? input[..4096] : input)}{(input.Length > 4096 ? "…" : "")})", inner)
{
    public string Target { get; } = target;
    public byte[] Input { get; } = input;
}
