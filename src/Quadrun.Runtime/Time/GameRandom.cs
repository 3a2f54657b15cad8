namespace Quadrun.Runtime.Time;

/// <summary>
/// The one random source of a run. Every part of the game draws from it, so a seed, the frame times
/// and the input replay a run exactly. xorshift128+ (<see cref="RandomStream"/>): fast, no allocation.
/// </summary>
public sealed class GameRandom
{
    private RandomStream _stream;

    public GameRandom(int seed = 1) => Reseed(seed);

    public int Seed => _stream.Seed;

    public void Reseed(int seed) => _stream.Reseed(seed);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => _stream.Value;

    /// <summary>Uniform real in [min, max], both ends included.</summary>
    public float Range(float min, float max) => _stream.Range(min, max);

    /// <summary>Uniform integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => _stream.Range(min, maxExclusive);
}
