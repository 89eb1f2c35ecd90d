using System.Numerics;

namespace VaskKrevlin.Game.Presentation;

/// <summary>Every value a mascot driver blends towards for one state; copied whole.</summary>
public struct ArbiterVisualPreset
{
    public float coreDominance;
    public float crackWidth;
    public float crackEmission;
    public float coreEmission;
    public float globalEmission;
    public string leftEyeSpriteName;
    public string rightEyeSpriteName;
    public Vector3 leftEyeLocalPosition;
    public Vector3 rightEyeLocalPosition;
    public Vector3 leftEyeLocalScale;
    public Vector3 rightEyeLocalScale;

    /// <summary>Degrees about the view axis.</summary>
    public float leftEyeZRotation;

    /// <summary>Degrees about the view axis.</summary>
    public float rightEyeZRotation;

    public float eyeAlpha;
    public float eyeEmission;
    public float eyePulse;
    public float eyeFlicker;

    /// <summary>How far each side's fragments spread sideways from their rest place.</summary>
    public float fragmentOrbitRadius;

    /// <summary>Amplitude of the fragments' scale pulse.</summary>
    public float fragmentPulse;

    public float fragmentEmission;
    public float crownReveal;
    public float crownEmission;
}
