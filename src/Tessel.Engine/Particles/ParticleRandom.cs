namespace Tessel.Engine;

/// <summary>
/// The random numbers of one particle system: a small xorshift generator held by value, so a
/// system draws thousands of numbers a frame without allocating, and a seed replays a run exactly.
/// </summary>
internal struct ParticleRandom
{
    private uint state;

    public ParticleRandom(uint seed) => Reseed(seed);

    // Zero is xorshift's one fixed point; a seed of 0 still has to give a sequence.
    public void Reseed(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>A number in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Next01();
}
