/*
 * Drives two audio sources for one ball, a looping travel sound and one-shot impacts. Callers set
 * two flags through BeginPresentation and SetTravelActive, and EvaluatePlayback runs the loop only
 * while both hold, a clip is assigned and the component is enabled. Damage and bounces feed
 * chargeNormalized and pulseAmount, which TravelMix turns into the volume and pitch that
 * ApplyTravelAudio writes to the source. Update fades the pulse and repeats both steps every
 * frame.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// A ball's travel loop, louder and higher as its charge grows and jumping on each bounce, plus the wall-hit and
/// fallout one-shots. Scaled time, so it freezes with a paused match.
/// </summary>
public sealed class BallAudioController : Component
{
    public AudioSource? travelSource;
    public AudioSource? impactSource;
    public AudioClip? travelLoopClip;
    public AudioClip? wallCollisionClip;
    public AudioClip? falloutClip;
    public float baseTravelVolume = 0.005f;
    public float chargedTravelVolume = 0.01f;
    public float baseTravelPitch = 0.92f;
    public float chargedTravelPitch = 1.3f;
    public float pulseVolumeBoost = 0.12f;
    public float pulsePitchBoost = 0.08f;

    /// <summary>How fast a bounce's jump fades, per second.</summary>
    public float pulseDecaySpeed = 10f;

    private float chargeNormalized;
    private float pulseAmount;
    private bool isPresentationActive;
    private bool isTravelActive;

    public float ChargeNormalized => chargeNormalized;

    public float PulseAmount => pulseAmount;

    /// <summary>Brings the settings into range, as the scene editor would after an edit.</summary>
    public void ValidateSettings()
    {
        // The base values are settled first because they are the lower bounds of the charged ones.
        // With the base volume capped at 1, the next Clamp cannot get a minimum above its maximum,
        // which would throw.
        baseTravelVolume = Math.Clamp(baseTravelVolume, 0f, 1f);
        chargedTravelVolume = Math.Clamp(chargedTravelVolume, baseTravelVolume, 1f);
        baseTravelPitch = Math.Max(0.01f, baseTravelPitch);
        chargedTravelPitch = Math.Max(baseTravelPitch, chargedTravelPitch);
        pulseVolumeBoost = Math.Clamp(pulseVolumeBoost, 0f, 1f);
        pulsePitchBoost = Math.Max(0f, pulsePitchBoost);
        pulseDecaySpeed = Math.Max(0.01f, pulseDecaySpeed);
    }

    protected override void OnEnable() => EvaluatePlayback();

    protected override void OnDisable()
    {
        // The flags and the pulse are kept, so OnEnable can resume the loop from them.
        if (travelSource != null && travelSource.IsPlaying)
        {
            travelSource.Stop();
        }
    }

    protected override void Update()
    {
        // At the default decay of 10 per second a full pulse is gone after 0.1 seconds; Max keeps
        // it from going negative and pulling the mix below its charge level.
        pulseAmount = Math.Max(0f, pulseAmount - pulseDecaySpeed * Time.DeltaTime);
        ApplyTravelAudio();
        EvaluatePlayback();
    }

    public void SetDamage(int currentDamage)
    {
        chargeNormalized = BallDamageUtility.Normalize(currentDamage);
        ApplyTravelAudio();
    }

    public void BeginPresentation()
    {
        isPresentationActive = true;
        ApplyTravelAudio();
        EvaluatePlayback();
    }

    public void EndPresentation()
    {
        // Only the presentation flag is cleared. If isTravelActive is still set, a later
        // BeginPresentation restarts the loop at once.
        isPresentationActive = false;
        pulseAmount = 0f;
        if (travelSource != null && travelSource.IsPlaying)
        {
            travelSource.Stop();
        }
    }

    public void SetTravelActive(bool active)
    {
        isTravelActive = active;
        EvaluatePlayback();
    }

    public void PlayTravelPulse()
    {
        // Set rather than added, so quick bounces restart the jump at full height instead of
        // stacking.
        pulseAmount = 1f;
        ApplyTravelAudio();
    }

    public void PlayWallCollision()
    {
        if (impactSource != null && wallCollisionClip != null)
        {
            impactSource.PlayOneShot(wallCollisionClip);
        }

        PlayTravelPulse();
    }

    public void PlayFallout()
    {
        if (impactSource != null && falloutClip != null)
        {
            impactSource.PlayOneShot(falloutClip);
        }
    }

    /// <summary>Volume and pitch the travel loop gets now.</summary>
    public (float Volume, float Pitch) TravelMix
    {
        get
        {
            var c = Math.Clamp(chargeNormalized, 0f, 1f);
            // With the default settings, charge 0.5 and a full pulse give a volume of 0.005 +
            // 0.0025 + 0.12 = 0.1275 and a pitch of 0.92 + 0.19 + 0.08 = 1.19.
            return (baseTravelVolume + (chargedTravelVolume - baseTravelVolume) * c + pulseAmount * pulseVolumeBoost,
                baseTravelPitch + (chargedTravelPitch - baseTravelPitch) * c + pulseAmount * pulsePitchBoost);
        }
    }

    private void ApplyTravelAudio()
    {
        if (travelSource == null)
        {
            return;
        }

        var (volume, pitch) = TravelMix;
        travelSource.Volume = volume;
        travelSource.Pitch = pitch;
    }

    private void EvaluatePlayback()
    {
        if (travelSource == null)
        {
            return;
        }

        var shouldPlay = isPresentationActive && isTravelActive && travelLoopClip != null && IsActiveAndEnabled;
        // Acting only on a difference keeps Update from restarting a running loop each frame.
        if (shouldPlay == travelSource.IsPlaying)
        {
            return;
        }

        if (shouldPlay)
        {
            travelSource.Play();
        }
        else
        {
            travelSource.Stop();
        }
    }
}
