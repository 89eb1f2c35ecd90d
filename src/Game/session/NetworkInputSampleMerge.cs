using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

/// <summary>Joins samples of one slot that land on the same tick.</summary>
public static class NetworkInputSampleMerge
{
    /// <summary>
    /// The later sample, carrying the presses of the earlier one. Without this, a frame that processes no tick
    /// sends a second sample for the same tick that replaces the first whole, and a press only the first carried is lost.
    /// The launch aim and the completed swipe travel with the press that used them.
    /// </summary>
    public static NetworkInputSample MergePresses(in NetworkInputSample earlier, in NetworkInputSample later)
    {
        var merged = later;
        if (earlier.launchPressed && !later.launchPressed)
        {
            merged.launchPressed = true;
            merged.aimInput = earlier.aimInput;
        }

        if (earlier.swipeCompleted && !later.swipeCompleted)
        {
            merged.swipeCompleted = true;
            merged.swipeVector = earlier.swipeVector;
        }

        merged.abilityPressed |= earlier.abilityPressed;
        return merged;
    }

    /// <summary>Adds a sample to a tick's list, merged into an earlier sample of the same slot when there is one.</summary>
    public static void AddOrMerge(List<NetworkInputSample> samples, in NetworkInputSample sample)
    {
        for (int i = 0; i < samples.Count; i++)
        {
            if (samples[i].playerSlot == sample.playerSlot)
            {
                samples[i] = MergePresses(samples[i], sample);
                return;
            }
        }

        samples.Add(sample);
    }
}
