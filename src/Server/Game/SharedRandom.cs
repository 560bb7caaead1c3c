namespace Server.Game;

/// <summary>A seeded random source for rooms on several loops: each draw takes a lock, so draws never corrupt
/// the generator, and with one loop the sequence is the plain seeded one.</summary>
internal sealed class SharedRandom : Random
{
    private readonly Random _inner;

    public SharedRandom(int seed) => _inner = new Random(seed);

    public override int Next()
    {
        lock (_inner) return _inner.Next();
    }

    public override int Next(int maxValue)
    {
        lock (_inner) return _inner.Next(maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        lock (_inner) return _inner.Next(minValue, maxValue);
    }

    public override long NextInt64()
    {
        lock (_inner) return _inner.NextInt64();
    }

    public override long NextInt64(long maxValue)
    {
        lock (_inner) return _inner.NextInt64(maxValue);
    }

    public override long NextInt64(long minValue, long maxValue)
    {
        lock (_inner) return _inner.NextInt64(minValue, maxValue);
    }

    public override double NextDouble()
    {
        lock (_inner) return _inner.NextDouble();
    }

    public override float NextSingle()
    {
        lock (_inner) return _inner.NextSingle();
    }

    public override void NextBytes(byte[] buffer)
    {
        lock (_inner) _inner.NextBytes(buffer);
    }

    public override void NextBytes(Span<byte> buffer)
    {
        lock (_inner) _inner.NextBytes(buffer);
    }

    protected override double Sample()
    {
        lock (_inner) return _inner.NextDouble();
    }
}
