/*
 * Pins down how the coin holders turn a class-wide amount into what one instance reads. The
 * amounts are static and outlive a test, so Dispose zeroes them after each case, and the shared
 * collection keeps other tests on class-wide state from running in parallel.
 */
namespace Tamber.Game.Tests.Player;

[Collection(ClassWideState.Name)]
public sealed class ScoreHolderTests : IDisposable
{
    public void Dispose()
    {
        MemoryScore.Coins = 0;
        WheelScore.Coins = 0;
        BetScore.Coins = 0;
        BetScore.IsBetGame = false;
        Score.Coins = 0;
    }

    [Theory]
    [InlineData(12.9f, 12)]
    [InlineData(-0.5f, 0)]
    [InlineData(-7.9f, -7)]
    [InlineData(3e10f, int.MaxValue)]
    [InlineData(float.NaN, 0)]
    public void ScoreTruncatesTowardZero(float balance, int expected)
    {
        Score.Coins = balance;
        var score = new Score();

        Assert.Equal(expected, score.GetCoins());
        Assert.Equal(expected, score.TempCoins);
    }

    [Fact]
    public void InstancesShareTheOneClassWideValue()
    {
        var one = new WheelScore();
        var other = new WheelScore();
        one.SetCoins(50);
        Assert.Equal(50f, other.GetCoins());
        Assert.Equal(50f, other.TempCoins);
        // SetCoins leaves TempCoins alone: the copy is filled on the instance whose GetCoins ran.
        Assert.Equal(0f, one.TempCoins);

        new MemoryScore().SetCoins(7000);
        Assert.Equal(7000f, new MemoryScore().GetCoins());
        new BetScore().SetCoins(250);
        Assert.Equal(250f, new BetScore().GetCoins());
    }
}
