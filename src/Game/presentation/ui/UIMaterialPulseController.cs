using System.Collections;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// Flashes one float property of a UI graphic's material up to a peak and back on request, on unscaled time.
/// The material is the graphic's current one, so every graphic that shares it pulses with it.
/// </summary>
public sealed class UIMaterialPulseController : Component
{
    public Graphic? targetGraphic;
    public string pulsePropertyName = "_Burst";
    public float restingValue;
    public float pulsePeak = 1f;
    public float pulseInDuration = 0.08f;
    public float pulseOutDuration = 0.35f;

    private Material? runtimeMaterial;
    private string? pulsePropertyId;
    private Routine? pulseRoutine;

    public bool IsPulsing => pulseRoutine is { IsRunning: true };

    /// <summary>Takes the graphic on the same object, as the editor does when the component is first added.</summary>
    public void ResolveDefaultGraphic() => targetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable()
    {
        pulsePropertyId = pulsePropertyName;
        runtimeMaterial = targetGraphic?.Material;
        SetValue(restingValue);
    }

    protected override void OnDisable()
    {
        pulseRoutine?.Stop();
        pulseRoutine = null;
        SetValue(restingValue);
    }

    public void PlayPulse()
    {
        if (targetGraphic?.Material == null)
        {
            return;
        }

        pulseRoutine?.Stop();
        SetValue(restingValue);
        pulseRoutine = Scene != null && IsActiveAndEnabled ? StartRoutine(RunPulse()) : null;
    }

    private IEnumerator RunPulse()
    {
        yield return Leg(restingValue, pulsePeak, pulseInDuration);
        yield return Leg(pulsePeak, restingValue, pulseOutDuration);
        pulseRoutine = null;
    }

    private IEnumerator Leg(float from, float to, float duration)
    {
        var length = Math.Max(duration, 0.001f);
        var elapsed = 0f;
        while (true)
        {
            if (elapsed >= length)
            {
                SetValue(to);
                yield break;
            }

            elapsed += Time.UnscaledDeltaTime;
            SetValue(from + (to - from) * Math.Clamp(elapsed / length, 0f, 1f));
            yield return null;
        }
    }

    private void SetValue(float value)
    {
        runtimeMaterial = targetGraphic?.Material;
        var id = pulsePropertyId ?? pulsePropertyName;
        if (runtimeMaterial != null && runtimeMaterial.HasProperty(id))
        {
            runtimeMaterial.SetFloat(id, value);
        }
    }
}
