namespace Blueline.Tests.Core;

public class GameRandomTests
{
    static int[] Draws(int? seed)
    {
        using var t = new TestEngine(o => o.Seed = seed);
        // Whatever the process drew before, the engine's own generator starts from its seed.
        Random.Shared.Next();
        return [.. Enumerable.Range(0, 8).Select(_ => GameRandom.Shared.Next(1000))];
    }

    [Fact]
    public void EachHeadlessEngineDrawsTheSameChanceFromItsSeed()
    {
        Assert.Equal(Draws(null), Draws(null));
        Assert.Equal(Draws(7), Draws(7));
        Assert.NotEqual(Draws(7), Draws(8));
    }
}
