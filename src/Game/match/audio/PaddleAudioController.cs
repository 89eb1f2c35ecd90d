/*
 * Drives two audio sources: a looping hum that tracks movement, and a second source for hits and
 * launches. Callers report movement through SetMovementAmount; each Update lets that amount decay
 * and eases the hum's volume and pitch towards levels mixed from it. Impacts and launches meet in
 * PlayHit, which applies the shared minimum interval and the random pitch. Clips have to be
 * assigned before StartHum, which hands the loop to the source and starts it; a missing source or
 * one-shot clip means silence.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// A Warden's movement hum and its hit and launch one-shots, with a little random pitch and a minimum interval
/// between hits. Scaled time, so it freezes with a paused match.
/// </summary>
public sealed class PaddleAudioController : Component
{
    public AudioSource? humSource;
    public AudioSource? hitSource;
    public AudioClip? humLoopClip;
    public AudioClip? beamHitClip;
    public AudioClip? capHitClip;
    public AudioClip? launchClip;
    public float idleHumVolume = 0.12f;
    public float movingHumVolume = 0.32f;
    public float humVolumeResponseSpeed = 12f;
    public float idleHumPitch = 0.9f;
    public float movingHumPitch = 1.25f;
    public float humPitchResponseSpeed = 10f;
    public float movementDecaySpeed = 8f;
    public float beamHitVolume = 0.7f;
    public float capHitVolume = 0.9f;
    public float launchVolume = 0.85f;
    public float extremeCapVolumeBonus = 0.1f;
    public float beamHitPitch = 1.0f;
    public float capHitPitch = 0.95f;
    public float launchPitch = 1.05f;
    public MinMaxFloat randomPitchOffsetRange = new(-0.035f, 0.035f);

    /// <summary>Hits closer together than this (game seconds) are not played.</summary>
    public float minimumHitInterval = 0.025f;

    /// <summary>
    /// Movement in 0..1. It drains in Update, so a mover has to keep reporting to hold the hum up;
    /// at the default decay of 8 per second a full 1 is gone after 0.125 s.
    /// </summary>
    private float movementAmount;
    private float lastHitTime = -999f;

    public float MovementAmount => movementAmount;

    /// <summary>Game time of the last hit that played.</summary>
    public float LastHitTime => lastHitTime;

    /// <summary>
    /// Fills the fields without touching the sources: the one-shots are read at each play, while a
    /// new hum loop reaches its source at the next OnEnable or StartHum.
    /// </summary>
    public void AssignGeneratedClips(MatchSoundLibrary.PaddleClips clips)
    {
        humLoopClip = clips.HumLoop;
        beamHitClip = clips.BeamHit;
        capHitClip = clips.CapHit;
        launchClip = clips.Launch;
    }

    public void ValidateSettings()
    {
        idleHumVolume = Math.Clamp(idleHumVolume, 0f, 1f);
        movingHumVolume = Math.Clamp(movingHumVolume, 0f, 1f);
        beamHitVolume = Math.Clamp(beamHitVolume, 0f, 1f);
        capHitVolume = Math.Clamp(capHitVolume, 0f, 1f);
        launchVolume = Math.Clamp(launchVolume, 0f, 1f);
        extremeCapVolumeBonus = Math.Clamp(extremeCapVolumeBonus, 0f, 1f);
        humVolumeResponseSpeed = Math.Max(0.01f, humVolumeResponseSpeed);
        humPitchResponseSpeed = Math.Max(0.01f, humPitchResponseSpeed);
        movementDecaySpeed = Math.Max(0f, movementDecaySpeed);
        minimumHitInterval = Math.Max(0f, minimumHitInterval);
        // An inverted pair collapses onto its minimum: min 0.05 with max 0.02 becomes 0.05 for
        // both.
        randomPitchOffsetRange.max = Math.Max(randomPitchOffsetRange.min, randomPitchOffsetRange.max);
    }

    protected override void OnEnable()
    {
        if (humSource == null)
        {
            return;
        }

        ConfigureHumSource();
        humSource.Volume = idleHumVolume;
        humSource.Pitch = idleHumPitch;
    }

    public void StartHum()
    {
        if (humSource == null)
        {
            return;
        }

        ConfigureHumSource();
        if (!humSource.IsPlaying)
        {
            humSource.Play();
        }
    }

    public void StopHum() => humSource?.Stop();

    /// <summary>
    /// NaN is turned into 0 first because Math.Clamp would let it through, and it would then stick
    /// in the hum's volume and pitch.
    /// </summary>
    public void SetMovementAmount(float normalizedAmount) =>
        movementAmount = float.IsNaN(normalizedAmount) ? 0f : Math.Clamp(normalizedAmount, 0f, 1f);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        movementAmount = Math.Max(0f, movementAmount - movementDecaySpeed * dt);
        if (humSource == null)
        {
            return;
        }

        // At m = 0.5 the defaults aim for volume 0.12 + 0.20 * 0.5 = 0.22 and pitch 0.9 + 0.35 *
        // 0.5 = 1.075.
        var m = Math.Clamp(movementAmount, 0f, 1f);
        humSource.Volume = MoveTowards(humSource.Volume, idleHumVolume + (movingHumVolume - idleHumVolume) * m, humVolumeResponseSpeed * dt);
        humSource.Pitch = MoveTowards(humSource.Pitch, idleHumPitch + (movingHumPitch - idleHumPitch) * m, humPitchResponseSpeed * dt);
    }

    public void PlayImpact(PaddleImpactKind impactKind)
    {
        switch (impactKind)
        {
            case PaddleImpactKind.NearCap:
                PlayHit(capHitClip, capHitVolume, capHitPitch);
                break;
            case PaddleImpactKind.ExtremeCap:
                PlayHit(capHitClip, Math.Clamp(capHitVolume + extremeCapVolumeBonus, 0f, 1f), capHitPitch);
                break;
            default:
                PlayHit(beamHitClip, beamHitVolume, beamHitPitch);
                break;
        }
    }

    public void PlayServeLaunch() => PlayHit(launchClip, launchVolume, launchPitch);

    private void PlayHit(AudioClip? clip, float volume, float pitch)
    {
        if (hitSource == null || clip == null)
        {
            return;
        }

        var now = Time.TimeSinceStart;
        // Hits and launches share this gate, so a launch 0.01 s after a hit is dropped. A dropped
        // sound leaves lastHitTime alone and does not lengthen the wait; the start value of -999
        // lets the first one through.
        if (now - lastHitTime < minimumHitInterval)
        {
            return;
        }

        lastHitTime = now;
        hitSource.Pitch = Math.Max(0.01f, pitch + randomPitchOffsetRange.RandomValue());
        hitSource.PlayOneShot(clip, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>
    /// Lands exactly on the target once it is within maxDelta, so it cannot overshoot: 0.12 towards
    /// 0.32 with maxDelta 0.05 gives 0.17. A maxDelta of 0 leaves the value where it is.
    /// </summary>
    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    private void ConfigureHumSource()
    {
        humSource!.Clip = humLoopClip;
        humSource.Loop = true;
        humSource.PlayOnAwake = false;
    }
}
