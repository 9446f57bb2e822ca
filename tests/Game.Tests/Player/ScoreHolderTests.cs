namespace Tamber.Game.Tests.Player;

[Collection(ClassWideState.Name)]
public sealed class ScoreHolderTests : IDisposable
{
    public void Dispose()
    {
        MemoryScore.coins = 0;
        WheelScore.coins = 0;
        BetScore.coins = 0;
        BetScore.isBetGame = false;
        Score.coins = 0;
    }

    [Theory]
    [InlineData(12.9f, 12)]
    [InlineData(-0.5f, 0)]
    [InlineData(-7.9f, -7)]
    [InlineData(3e10f, int.MaxValue)]
    [InlineData(float.NaN, 0)]
    public void ScoreTruncatesTowardZero(float balance, int expected)
    {
        Score.coins = balance;
        var score = new Score();

        Assert.Equal(expected, score.getCoins());
        Assert.Equal(expected, score.tempCoins);
    }

    [Fact]
    public void InstancesShareTheOneClassWideValue()
    {
        var one = new WheelScore();
        var other = new WheelScore();
        one.setCoins(50);
        Assert.Equal(50f, other.getCoins());
        Assert.Equal(50f, other.tempCoins);
        Assert.Equal(0f, one.tempCoins);

        new MemoryScore().setCoins(7000);
        Assert.Equal(7000f, new MemoryScore().getCoins());
        new BetScore().setCoins(250);
        Assert.Equal(250f, new BetScore().getCoins());
    }
}
