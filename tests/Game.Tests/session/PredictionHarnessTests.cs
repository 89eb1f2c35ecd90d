using Xunit.Abstractions;

namespace VaskKrevlin.Game.Tests.Session;

public class PredictionHarnessTests
{
    private readonly ITestOutputHelper output;

    public PredictionHarnessTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(0, 0.0, 7)]
    [InlineData(0, 0.2, 7)]
    [InlineData(6, 0.0, 7)]
    [InlineData(6, 0.1, 7)]
    [InlineData(6, 0.2, 7)]
    [InlineData(12, 0.0, 7)]
    [InlineData(12, 0.1, 7)]
    [InlineData(12, 0.2, 7)]
    [InlineData(12, 0.2, 17)]
    [InlineData(6, 0.2, 23)]
    public void The_client_prediction_follows_the_authority_and_converges_after_input_stops(int delay, double drop, int seed)
    {
        var result = new PredictionHarness(delay, drop, seed).Run(frames: 1300, stopFrame: 900);
        output.WriteLine($"delay {delay}, drop {drop:P0}, seed {seed}: {result}");

        // The shown ball stays within the near-position tolerance of the server's ball of the same tick.
        Assert.True(result.ComparedFrames > 800);
        Assert.True(result.MaxBallError <= 0.45f, $"ball error {result.MaxBallError}");
        Assert.True(result.BallFramesBeyondNearTolerance <= result.ComparedFrames / 200, $"{result.BallFramesBeyondNearTolerance} frames beyond 0.4");

        // The local Warden is the client's; the server follows it a round trip later within one tick of movement.
        Assert.InRange(result.PaddleFollowLag, Math.Max(0, 2 * delay - 2), 2 * delay + 1);
        Assert.True(result.PaddleFollowError <= 0.09f, $"paddle follow error {result.PaddleFollowError}");

        // Once input stops, both agree exactly.
        Assert.True(result.SettledFrames >= 100, $"only {result.SettledFrames} settled frames");
        Assert.True(result.MaxPaddleErrorAfterStop <= 0.001f, $"paddle after stop {result.MaxPaddleErrorAfterStop}");
        Assert.True(result.MaxBallErrorAfterStop <= 0.35f, $"ball after stop {result.MaxBallErrorAfterStop}");
    }
}
