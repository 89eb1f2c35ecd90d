/*
 * Maps each mascot state to a full set of look values, built in two layers. Build first makes the
 * Idle preset at the given distance scale, then hands it to the mood's own method, which
 * overwrites the fields that differ and returns the result, so a field the mood leaves out keeps
 * its Idle value. Both layers need the same scale, because the eye positions may come from either.
 * Arc intensity is a separate lookup outside the preset. The eye names here also select the glyphs
 * that ArbiterVisualArt draws.
 */
using System.Numerics;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// The mascot's preset per state, for the world mascot (distance scale 1) or the interface one (scale 100). The
/// scale multiplies lengths only: eye positions and the fragment orbit radius. A fresh value on every call.
/// </summary>
public static class ArbiterPresetLibrary
{
    /// <summary>
    /// These names must stay compile-time constants, because ArbiterVisualArt.EyeShape uses them as
    /// switch patterns. A new name also needs an entry in EyeSpriteNames to be drawn at all, and an
    /// arm in EyeShape to get its own glyph; without the arm it comes out as a plain disc.
    /// </summary>
    public const string EyeCentreBulgeName = "Arbiter Eye Centre Bulge";
    public const string EyeThinSlitName = "Arbiter Eye Thin Slit";
    public const string EyeUpCurveName = "Arbiter Eye Up Curve";
    public const string EyeHollowDiamondName = "Arbiter Eye Hollow Diamond";
    public const string EyeBlackCircleName = "Arbiter Eye Black Circle";
    public const string EyeFadeCircleName = "Arbiter Eye Fade Circle";
    public const string EyeBoltName = "Arbiter Eye Bolt";
    public const string EyeDownChevronName = "Arbiter Eye Down Chevron";
    public const string EyeThickDownCurveName = "Arbiter Eye Thick Down Curve";

    public const float RuntimeDistanceScale = 1f;
    /// <summary>
    /// At this scale the Idle left eye at (-0.25, 0.109) lands at (-25, 10.9) and the Enraged orbit
    /// radius of 1.2 becomes 120, while emission, pulse, rotation and eye scale match the world
    /// preset.
    /// </summary>
    public const float UiDistanceScale = 100f;

    /// <summary>The nine eye sprite names in the order of their constants.</summary>
    public static IReadOnlyList<string> EyeSpriteNames { get; } = new[]
    {
        EyeCentreBulgeName, EyeThinSlitName, EyeUpCurveName, EyeHollowDiamondName, EyeBlackCircleName,
        EyeFadeCircleName, EyeBoltName, EyeDownChevronName, EyeThickDownCurveName,
    };

    public static ArbiterVisualPreset GetRuntimePreset(ArbiterState state) => Build(state, RuntimeDistanceScale);

    public static ArbiterVisualPreset GetUiPreset(ArbiterState state) => Build(state, UiDistanceScale);

    public static Vector3 ScalePosition(Vector3 position, float distanceScale) =>
        new(position.X * distanceScale, position.Y * distanceScale, position.Z * distanceScale);

    /// <summary>The preset of a state; Idle for Idle and for any value outside the nine.</summary>
    public static ArbiterVisualPreset Build(ArbiterState state, float distanceScale)
    {
        // Built before the switch because the mood methods overwrite only part of it. Making it
        // anew on each call also keeps one mood's writes out of the next preset.
        var idle = CreateIdlePreset(distanceScale);
        return state switch
        {
            ArbiterState.Focused => CreateFocusedPreset(idle, distanceScale),
            ArbiterState.Excited => CreateExcitedPreset(idle, distanceScale),
            ArbiterState.MatchStart => CreateMatchStartPreset(idle, distanceScale),
            ArbiterState.InMotion => CreateInMotionPreset(idle, distanceScale),
            ArbiterState.Victory => CreateVictoryPreset(idle, distanceScale),
            ArbiterState.Curious => CreateCuriousPreset(idle, distanceScale),
            ArbiterState.Disapproving => CreateDisapprovingPreset(idle, distanceScale),
            ArbiterState.Enraged => CreateEnragedPreset(idle, distanceScale),
            _ => idle,
        };
    }

    /// <summary>The arc layers' target intensity of a state; the Idle value for anything outside the nine.</summary>
    public static float ResolveArcIntensity(ArbiterState state) => state switch
    {
        ArbiterState.Focused => 0.35f,
        ArbiterState.Excited => 0.65f,
        ArbiterState.MatchStart => 1f,
        ArbiterState.InMotion => 0.55f,
        ArbiterState.Victory => 0.7f,
        ArbiterState.Curious => 0.25f,
        ArbiterState.Disapproving => 0.15f,
        ArbiterState.Enraged => 1f,
        _ => 0.22f,
    };

    /// <summary>
    /// The base of the other eight moods, so a change here also reaches every mood that does not
    /// set the same field. No mood overwrites coreDominance, eyeAlpha or crownReveal, so these are
    /// equal in all nine states. The eyes mirror each other: x and rotation have opposite signs on
    /// the two sides.
    /// </summary>
    public static ArbiterVisualPreset CreateIdlePreset(float s) => new()
    {
        coreDominance = 0.5f,
        crackWidth = 0.5f,
        crackEmission = 0.51f,
        coreEmission = 0.22f,
        globalEmission = 1f,
        leftEyeSpriteName = EyeCentreBulgeName,
        rightEyeSpriteName = EyeCentreBulgeName,
        leftEyeLocalPosition = ScalePosition(new Vector3(-0.25f, 0.109f, 0f), s),
        rightEyeLocalPosition = ScalePosition(new Vector3(0.25f, 0.109f, 0f), s),
        leftEyeLocalScale = new Vector3(1f, 1f, 0f),
        rightEyeLocalScale = new Vector3(1f, 1f, 0f),
        leftEyeZRotation = -15f,
        rightEyeZRotation = 15f,
        eyeAlpha = 1f,
        eyeEmission = 3f,
        eyePulse = 0.2f,
        eyeFlicker = 0.15f,
        fragmentOrbitRadius = 0f * s,
        fragmentPulse = 0.2f,
        fragmentEmission = 2f,
        crownReveal = 1f,
        crownEmission = 2f,
    };

    /// <summary>
    /// Expects p to be an Idle preset made with the same s. It leaves globalEmission and the eye
    /// scale alone, so both stay at Idle's 1; a p taken from another mood would let that mood's
    /// values show through. Cracks are narrower than in Idle (0.34 against 0.5) and the eyes pulse
    /// less (0.08 against 0.2).
    /// </summary>
    public static ArbiterVisualPreset CreateFocusedPreset(ArbiterVisualPreset p, float s)
    {
        p.crackWidth = 0.34f;
        p.crackEmission = 0.7f;
        p.coreEmission = 0.3f;
        Eyes(ref p, EyeThinSlitName, new Vector3(-0.22f, 0.08f, 0f), new Vector3(0.22f, 0.08f, 0f), s);
        p.leftEyeZRotation = -6f;
        p.rightEyeZRotation = 6f;
        p.eyeEmission = 2.2f;
        p.eyePulse = 0.08f;
        p.eyeFlicker = 0.05f;
        p.fragmentOrbitRadius = 0.3f * s;
        p.fragmentPulse = 0.1f;
        p.fragmentEmission = 1.7f;
        p.crownEmission = 1.7f;
        return p;
    }

    /// <summary>
    /// Overwrites everything except the three fields shared by all states, so unlike Focused it
    /// shows no other Idle value.
    /// </summary>
    public static ArbiterVisualPreset CreateExcitedPreset(ArbiterVisualPreset p, float s)
    {
        p.crackWidth = 0.62f;
        p.crackEmission = 1.6f;
        p.coreEmission = 0.42f;
        p.globalEmission = 1.2f;
        Eyes(ref p, EyeHollowDiamondName, new Vector3(-0.24f, 0.13f, 0f), new Vector3(0.24f, 0.13f, 0f), s);
        EyeScale(ref p, 1.08f, 1.08f);
        p.leftEyeZRotation = -10f;
        p.rightEyeZRotation = 10f;
        p.eyeEmission = 4.2f;
        p.eyePulse = 0.45f;
        p.eyeFlicker = 0.28f;
        p.fragmentOrbitRadius = 0.8f * s;
        p.fragmentPulse = 0.28f;
        p.fragmentEmission = 3.1f;
        p.crownEmission = 2.8f;
        return p;
    }

    /// <summary>
    /// Has the strongest eye pulse of the nine states, 0.6, and shares the full arc intensity of 1
    /// with Enraged.
    /// </summary>
    public static ArbiterVisualPreset CreateMatchStartPreset(ArbiterVisualPreset p, float s)
    {
        p.crackWidth = 0.7f;
        p.crackEmission = 2.2f;
        p.coreEmission = 0.55f;
        p.globalEmission = 1.35f;
        Eyes(ref p, EyeBoltName, new Vector3(-0.23f, 0.11f, 0f), new Vector3(0.23f, 0.11f, 0f), s);
        EyeScale(ref p, 1.12f, 1.12f);
        p.leftEyeZRotation = -20f;
        p.rightEyeZRotation = 20f;
        p.eyeEmission = 5f;
        p.eyePulse = 0.6f;
        p.eyeFlicker = 0.35f;
        p.fragmentOrbitRadius = 1.1f * s;
        p.fragmentPulse = 0.34f;
        p.fragmentEmission = 3.8f;
        p.crownEmission = 3.6f;
        return p;
    }

    /// <summary>
    /// The fragments orbit wider than in Excited (0.95 against 0.8) yet pulse less than in Idle
    /// (0.14 against 0.2). Global emission and eye scale are left at the Idle values.
    /// </summary>
    public static ArbiterVisualPreset CreateInMotionPreset(ArbiterVisualPreset p, float s)
    {
        p.crackWidth = 0.42f;
        p.crackEmission = 1.15f;
        p.coreEmission = 0.36f;
        Eyes(ref p, EyeUpCurveName, new Vector3(-0.28f, 0.1f, 0f), new Vector3(0.28f, 0.1f, 0f), s);
        p.leftEyeZRotation = -22f;
        p.rightEyeZRotation = 22f;
        p.eyeEmission = 3.6f;
        p.eyePulse = 0.22f;
        p.eyeFlicker = 0.22f;
        p.fragmentOrbitRadius = 0.95f * s;
        p.fragmentPulse = 0.14f;
        p.fragmentEmission = 2.4f;
        p.crownEmission = 2.2f;
        return p;
    }

    /// <summary>Victory keeps the Idle eye places and rotations.</summary>
    public static ArbiterVisualPreset CreateVictoryPreset(ArbiterVisualPreset p, float s)
    {
        p.crackWidth = 0.58f;
        p.crackEmission = 1.3f;
        p.coreEmission = 0.48f;
        p.globalEmission = 1.25f;
        // The sprite names are set directly because the Eyes helper would also replace the
        // positions. Those therefore keep the scale Idle was built with, while the orbit radius
        // below uses s; the two agree only when the caller passes the same scale to both.
        p.leftEyeSpriteName = EyeFadeCircleName;
        p.rightEyeSpriteName = EyeFadeCircleName;
        EyeScale(ref p, 1.16f, 1.16f);
        p.eyeEmission = 4.8f;
        p.eyePulse = 0.3f;
        p.eyeFlicker = 0.12f;
        p.fragmentOrbitRadius = 0.75f * s;
        p.fragmentPulse = 0.18f;
        p.fragmentEmission = 3f;
        p.crownEmission = 4.2f;
        return p;
    }

    /// <summary>The one lopsided look: eyes of different sizes and rotations.</summary>
    public static ArbiterVisualPreset CreateCuriousPreset(ArbiterVisualPreset p, float s)
    {
        p.crackWidth = 0.44f;
        p.crackEmission = 0.8f;
        p.coreEmission = 0.3f;
        // The left eye sits further out and 0.055 higher than the right, so these two vectors are
        // not mirror images and neither can be derived from the other.
        Eyes(ref p, EyeBlackCircleName, new Vector3(-0.28f, 0.145f, 0f), new Vector3(0.2f, 0.09f, 0f), s);
        EyeScale(ref p, 1.06f, 0.92f);
        p.leftEyeZRotation = -24f;
        p.rightEyeZRotation = 4f;
        p.eyeEmission = 2.9f;
        p.eyePulse = 0.14f;
        p.eyeFlicker = 0.18f;
        p.fragmentOrbitRadius = 0.4f * s;
        p.fragmentPulse = 0.12f;
        p.fragmentEmission = 1.9f;
        p.crownEmission = 1.9f;
        return p;
    }

    /// <summary>
    /// The one mood that takes globalEmission below Idle's 1, to 0.95, even though its
    /// crackEmission of 0.95 is above Idle's 0.51. Its arc intensity, 0.15, is also the lowest.
    /// </summary>
    public static ArbiterVisualPreset CreateDisapprovingPreset(ArbiterVisualPreset p, float s)
    {
        p.crackWidth = 0.38f;
        p.crackEmission = 0.95f;
        p.coreEmission = 0.25f;
        p.globalEmission = 0.95f;
        Eyes(ref p, EyeThickDownCurveName, new Vector3(-0.24f, 0.085f, 0f), new Vector3(0.24f, 0.085f, 0f), s);
        p.leftEyeZRotation = -9f;
        p.rightEyeZRotation = 9f;
        p.eyeEmission = 2.4f;
        p.eyePulse = 0.1f;
        p.eyeFlicker = 0.08f;
        p.fragmentOrbitRadius = 0.28f * s;
        p.fragmentPulse = 0.08f;
        p.fragmentEmission = 1.6f;
        p.crownEmission = 1.4f;
        return p;
    }

    /// <summary>
    /// Holds the highest value of the nine states for crack width, each emission field, eye
    /// flicker, orbit radius and fragment pulse. Raising another mood above these numbers would end
    /// that ranking.
    /// </summary>
    public static ArbiterVisualPreset CreateEnragedPreset(ArbiterVisualPreset p, float s)
    {
        p.crackWidth = 0.82f;
        p.crackEmission = 3.2f;
        p.coreEmission = 0.72f;
        p.globalEmission = 1.55f;
        Eyes(ref p, EyeDownChevronName, new Vector3(-0.25f, 0.1f, 0f), new Vector3(0.25f, 0.1f, 0f), s);
        EyeScale(ref p, 1.12f, 1.12f);
        p.leftEyeZRotation = -12f;
        p.rightEyeZRotation = 12f;
        p.eyeEmission = 6.2f;
        p.eyePulse = 0.52f;
        p.eyeFlicker = 0.42f;
        p.fragmentOrbitRadius = 1.2f * s;
        p.fragmentPulse = 0.36f;
        p.fragmentEmission = 4.4f;
        p.crownEmission = 4.8f;
        return p;
    }

    /// <summary>
    /// Gives both eyes the same sprite and multiplies the positions by s here, so callers pass
    /// unscaled places: (-0.22, 0.08) with s = 100 becomes (-22, 8). The ref parameter makes the
    /// writes land in the caller's own preset. Rotation and eye scale are not touched.
    /// </summary>
    private static void Eyes(ref ArbiterVisualPreset p, string sprite, Vector3 left, Vector3 right, float s)
    {
        p.leftEyeSpriteName = sprite;
        p.rightEyeSpriteName = sprite;
        p.leftEyeLocalPosition = ScalePosition(left, s);
        p.rightEyeLocalPosition = ScalePosition(right, s);
    }

    /// <summary>
    /// Uses one factor per eye for both x and y, so a glyph keeps its proportions, and z stays 0 as
    /// in Idle. The factor is a ratio and not a length, which is why no distance scale is applied.
    /// </summary>
    private static void EyeScale(ref ArbiterVisualPreset p, float left, float right)
    {
        p.leftEyeLocalScale = new Vector3(left, left, 0f);
        p.rightEyeLocalScale = new Vector3(right, right, 0f);
    }
}
