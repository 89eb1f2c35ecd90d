using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

// How far the prediction was off: what the copy showed for a tick, held until the server's snapshot of that tick
// arrives. A diagnostic for tools; apart from the prediction itself, which never reads it. Fixed arrays, no allocation.
public sealed partial class NetworkSnapshotApplyDriver
{
    private const int PredictionHistoryLength = 256;

    private readonly ushort[] predictedBallTicks = new ushort[PredictionHistoryLength];
    private readonly float[] predictedBallX = new float[PredictionHistoryLength];
    private readonly float[] predictedBallY = new float[PredictionHistoryLength];
    private readonly bool[] predictedBallKnown = new bool[PredictionHistoryLength];

    /// <summary>The largest distance between where the first ball was predicted at a tick and where the server had it.</summary>
    public float LargestBallPredictionError { get; private set; }

    private void RecordPredictedBall(in NetworkSnapshot predicted)
    {
        if (predicted.balls is not { Length: > 0 } balls)
        {
            return;
        }

        var slot = predicted.tick % PredictionHistoryLength;
        predictedBallTicks[slot] = predicted.tick;
        predictedBallKnown[slot] = !NetworkBallSnapshotBuilder.IsHeldForServe(balls[0]);
        predictedBallX[slot] = NetworkPacker.UnpackPosition(balls[0].positionX);
        predictedBallY[slot] = NetworkPacker.UnpackPosition(balls[0].positionY);
    }

    private void MeasurePredictionError(in NetworkSnapshot authoritative)
    {
        if (authoritative.balls is not { Length: > 0 } balls || NetworkBallSnapshotBuilder.IsHeldForServe(balls[0]))
        {
            return;
        }

        var slot = authoritative.tick % PredictionHistoryLength;
        if (!predictedBallKnown[slot] || predictedBallTicks[slot] != authoritative.tick)
        {
            return;
        }

        var dx = predictedBallX[slot] - NetworkPacker.UnpackPosition(balls[0].positionX);
        var dy = predictedBallY[slot] - NetworkPacker.UnpackPosition(balls[0].positionY);
        LargestBallPredictionError = MathF.Max(LargestBallPredictionError, MathF.Sqrt(dx * dx + dy * dy));
    }

    private void ClearPredictionHistory() => Array.Clear(predictedBallKnown);
}
