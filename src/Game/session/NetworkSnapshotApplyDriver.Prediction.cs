using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

// The prediction copy: stored local inputs, the replay after each newer snapshot, the per-tick advance and what
// the copy shows. Apart from the snapshot application because this is where the local Warden's own inputs enter.
public sealed partial class NetworkSnapshotApplyDriver
{
    /// <summary>
    /// Keeps a locally sampled input for replays and queues it into the prediction at once; the sampler calls it
    /// after the frame, before sending the same sample.
    /// </summary>
    public void QueuePredictedInput(NetworkInputSample sample)
    {
        if (!ShouldUseClientPrediction())
        {
            return;
        }

        if (hasPredictedTick && !IsNewerTick(sample.tick, lastPredictedTick))
        {
            // Sampled after a replay already predicted its tick (the bridges set the clock to the snapshot's tick
            // + 1 just before): its proposal is the paddle's place one tick on from the shown one, so it feeds the
            // next tick. Kept under its own tick, a replay would apply it one tick late and the Warden would run ahead.
            sample.tick = unchecked((ushort)(lastPredictedTick + 1));
        }

        // The copy orders proposals by their own tick: a snapshot load accepts up to the snapshot's tick, and the
        // sent source tick may lag the tick the sample feeds. What the server gets is the sampler's own copy.
        sample.sourceTick = sample.tick;

        if (!predictionInputsByTick.TryGetValue(sample.tick, out var list))
        {
            list = spareInputLists.Count > 0 ? spareInputLists.Pop() : new List<NetworkInputSample>(2);
            predictionInputsByTick.Add(sample.tick, list);
        }

        NetworkInputSampleMerge.AddOrMerge(list, sample);
        if (EnsurePredictionSimulation())
        {
            // The copy takes the last sample of a tick whole: queue the merged one, so a press an earlier sample
            // of this tick carried (one moved on after a replay) is not lost before the next reconcile.
            predictionSimulation!.QueueInput(sample.playerSlot, MergedSampleOf(list, sample.playerSlot));
        }
    }

    private static NetworkInputSample MergedSampleOf(List<NetworkInputSample> samples, NetworkPlayerSlot slot)
    {
        for (int i = 0; i < samples.Count; i++)
        {
            if (samples[i].playerSlot == slot)
            {
                return samples[i];
            }
        }

        return default;
    }

    /// <summary>Handler of the clock's tick: predicts that tick unless a replay already did.</summary>
    public void AdvancePredictedPresentation(ushort tick)
    {
        if (!ShouldUseClientPrediction() || !hasAppliedSnapshot || simulationClock == null || !EnsurePredictionSimulation())
        {
            return;
        }

        if (hasPredictedTick && !IsNewerTick(tick, lastPredictedTick))
        {
            return;
        }

        predictionSimulation!.Tick(tick);
        ApplyPredictedSnapshot(BuildPredictedSnapshot(tick));
        lastPredictedTick = tick;
        hasPredictedTick = true;
        // The tick's inputs stay stored (trimmed with the window): a late snapshot that replays this tick
        // needs them, or the local paddle snaps back to where it was without them.
        TrimStoredInputs(tick);
    }

    private void ReconcilePrediction(NetworkSnapshot snapshot)
    {
        LastReplayTickCount = 0;
        if (!EnsurePredictionSimulation())
        {
            return;
        }

        var simulation = predictionSimulation!;
        simulation.ApplyAuthoritativeSnapshotForPrediction(WithLocalPaddleAsPredicted(snapshot));
        hasPredictedTick = true;
        lastPredictedTick = snapshot.tick;
        if (simulationClock == null)
        {
            return;
        }

        int ahead = unchecked((short)(simulationClock.CurrentTick - snapshot.tick));
        if (ahead <= 0)
        {
            return;
        }

        int replay = Math.Min(ahead, MaximumPredictionReplayTicks);
        ushort tick = snapshot.tick;
        bool hasCarried = TryFindLatestStoredInput(tick, out var carried);
        for (int i = 0; i < replay; i++)
        {
            tick = unchecked((ushort)(tick + 1));
            if (predictionInputsByTick.TryGetValue(tick, out var inputs) && inputs.Count > 0)
            {
                foreach (var sample in inputs)
                {
                    simulation.QueueInput(sample.playerSlot, sample);
                }

                carried = inputs[inputs.Count - 1];
                hasCarried = true;
            }
            else if (hasCarried)
            {
                // The frame's own sample is taken after this replay, so the tick it would feed has none yet:
                // the player keeps doing what they last did (move and proposal, no presses), as a tick without
                // a sample does on the server. Without it the local inputs never reach the prediction and the
                // local Warden only echoes the server's, a round trip late.
                simulation.QueueInput(carried.playerSlot, CarryForward(carried, tick));
            }

            simulation.Tick(tick);
        }

        LastReplayTickCount = replay;
        lastPredictedTick = tick;
        ApplyPredictedSnapshot(BuildPredictedSnapshot(tick));
        TrimStoredInputs(tick);
    }

    private void ApplyPredictedSnapshot(NetworkSnapshot snapshot)
    {
        RecordPredictedBall(snapshot);
        var ballViews = ResolveBalls();
        if (snapshot.balls != null && ballViews != null)
        {
            foreach (var state in snapshot.balls)
            {
                if (state.ballId >= ballViews.Length || !ballViews[state.ballId].IsPresent())
                {
                    continue;
                }

                NetworkBallSnapshotBuilder.ApplyState(ballViews[state.ballId], state);
                if (NetworkBallSnapshotBuilder.IsHeldForServe(state))
                {
                    heldBallIds.Add(state.ballId);
                }
                else
                {
                    heldBallIds.Remove(state.ballId);
                }
            }
        }

        NetworkSnapshotBuilder.ApplyPaddleStates(snapshot.paddles, ResolvePaddles());
        hasPredictedLocalPaddle = true;

        var brickViews = ResolveBricks();
        if (snapshot.bricks != null && brickViews != null)
        {
            foreach (var state in snapshot.bricks)
            {
                var brick = NetworkSnapshotBuilder.FindBrickOf(brickViews, state);
                if (brick == null)
                {
                    continue;
                }

                var predicted = FromState(state, snapshot.tick);
                if (!FromView(brick, snapshot.tick).Matches(predicted))
                {
                    NetworkBrickSnapshotBuilder.ApplyState(brick, state);
                    pendingBrickPredictions[state.brickId] = predicted;
                }
            }
        }
    }

    /// <summary>
    /// The snapshot with the local paddle at its predicted place. The server's local paddle lags the player's input
    /// by the round trip; loading it would pull every replay back to where the player was, and the proposals built
    /// from that place would hold the Warden back on the server too. The server still checks every proposal.
    /// </summary>
    private NetworkSnapshot WithLocalPaddleAsPredicted(NetworkSnapshot snapshot)
    {
        var states = snapshot.paddles;
        var views = ResolvePaddles();
        var localSlot = sessionController?.LocalPlayerSlot ?? NetworkPlayerSlot.None;
        if (states == null || views == null || !hasPredictedLocalPaddle)
        {
            return snapshot;
        }

        if (scratchPaddleStates.Length != states.Length)
        {
            scratchPaddleStates = new NetworkPaddleState[states.Length];
        }

        Array.Copy(states, scratchPaddleStates, states.Length);
        int count = Math.Min(states.Length, views.Length);
        for (int i = 0; i < count; i++)
        {
            var paddle = views[i];
            if (!paddle.IsPresent() || NetworkPaddleSnapshotBuilder.GetPlayerSlot(states[i]) != localSlot)
            {
                continue;
            }

            var position = paddle!.Transform.Position;
            var velocity = paddle.PresentationVelocity;
            ref var entry = ref scratchPaddleStates[i];
            entry.positionX = NetworkPacker.PackPosition(position.X);
            entry.positionY = NetworkPacker.PackPosition(position.Y);
            entry.velocityX = NetworkPacker.PackVelocity(velocity.X);
            entry.velocityY = NetworkPacker.PackVelocity(velocity.Y);
            if (TryFindLatestStoredInput(snapshot.tick, out var latest))
            {
                entry.moveInput = NetworkPacker.PackNormalizedInput(latest.moveInput);
            }
        }

        snapshot.paddles = scratchPaddleStates;
        return snapshot;
    }

    /// <summary>The last local sample stored for a tick at or before the given one, within the window.</summary>
    private bool TryFindLatestStoredInput(ushort atOrBefore, out NetworkInputSample sample)
    {
        for (int back = 0; back <= MaximumPredictionReplayTicks; back++)
        {
            if (predictionInputsByTick.TryGetValue(unchecked((ushort)(atOrBefore - back)), out var list) && list.Count > 0)
            {
                sample = list[list.Count - 1];
                return true;
            }
        }

        sample = default;
        return false;
    }

    /// <summary>A sample held over to a later tick: the same move and proposal velocity, advanced one tick per tick, without presses.</summary>
    private NetworkInputSample CarryForward(in NetworkInputSample sample, ushort tick)
    {
        var carried = sample;
        int ticks = unchecked((ushort)(tick - sample.tick));
        carried.tick = tick;
        carried.sourceTick = tick;
        carried.launchPressed = false;
        carried.abilityPressed = false;
        carried.swipeCompleted = false;
        carried.paddlePositionX = sample.paddlePositionX + sample.paddleVelocityX * ticks * TickInterval;
        return carried;
    }

    private float TickInterval => simulationClock != null ? simulationClock.TickInterval : 1f / 60f;

    /// <summary>
    /// The copy's balls, paddles and bricks at a tick, built by the simulation's own snapshot code into arrays the
    /// driver reuses: only these three lists are applied, and nothing keeps a predicted snapshot, so a reconcile
    /// allocates nothing.
    /// </summary>
    internal NetworkSnapshot BuildPredictedSnapshot(ushort tick) =>
        predictionSimulation?.BuildCourtSnapshot(tick, predictedArrays) ?? default;

    /// <summary>Keeps the stored inputs of ticks C - 120 to C.</summary>
    private void TrimStoredInputs(ushort currentTick)
    {
        scratchTicks.Clear();
        foreach (var tick in predictionInputsByTick.Keys)
        {
            if (unchecked((ushort)(currentTick - tick)) > MaximumPredictionReplayTicks)
            {
                scratchTicks.Add(tick);
            }
        }

        foreach (var tick in scratchTicks)
        {
            if (predictionInputsByTick.Remove(tick, out var list))
            {
                list.Clear();
                spareInputLists.Push(list);
            }
        }

        scratchTicks.Clear();
    }

    private bool EnsurePredictionSimulation()
    {
        if (predictionSimulation != null)
        {
            return true;
        }

        if (!ShouldUseClientPrediction())
        {
            return false;
        }

        var session = sessionController!.SessionConfig;
        var config = session.ToServerConfig();
        // The copy runs no bots of its own: a bot's Warden comes from the server's snapshots.
        config.botConfigs = null;
        predictionSimulation = new DataSessionSimulation();
        predictionSimulation.Initialize(config);
        return true;
    }

    private void DisposePrediction()
    {
        predictionSimulation?.Dispose();
        predictionSimulation = null;
    }
}
