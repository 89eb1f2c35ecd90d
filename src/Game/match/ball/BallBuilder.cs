/*
 * Builds a ball from the bottom up, so that each controller can be handed components that already
 * exist: sprite and trail renderers with their binders first, then arcs, visuals and audio, and
 * last the Ball that refers to them. BuildTemplate runs the whole sequence and uses Source for the
 * two audio sources and Label for the text above the orb. Everything sits on one object except the
 * label, which hangs below it on a canvas of its own. No state is kept between calls, so each call
 * gives a separate ball.
 */
using System.Numerics;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Composes one ball: its sprite and trail with their material binders, the orb's arcs, the visual and audio
/// controllers, the payload label, and the <see cref="Ball"/> view on top. Returned detached, as a template or
/// for the caller to place and add.
/// </summary>
public static class BallBuilder
{
    public static GameObject BuildTemplate(string name = "Krevlin", Material? arcMaterial = null)
    {
        var go = new GameObject(name);
        var renderer = go.AddComponent<SpriteRenderer>();
        // BallVisualController.Awake keeps this sprite as its fallback and returns to it when the
        // visual maps are cleared, so it must be set before that runs.
        renderer.Sprite = VisualAssetService.GetSprite(VisualAssetKeyBuilder.BuildBattleKrevlinPreviewSpriteKey(null), VisualAssetScope.BattleBall);
        renderer.DrawMode = SpriteDrawMode.Sliced;
        // The same constant is written again whenever the visual controller swaps the sprite, so a
        // new skin cannot change the ball's size.
        renderer.Size = BallVisualController.KrevlinSpriteSize;
        renderer.SortingLayerName = "Gameplay";
        renderer.SortingOrder = 5;
        var materialBinder = go.AddComponent<SpriteRendererMaterialBinder>();
        materialBinder.targetRenderer = renderer;
        materialBinder.scope = VisualAssetScope.BattleBall;
        materialBinder.materialAddress = VisualAssetKeyBuilder.BuildBattleBallPlasmaMaterialKey();

        var trail = go.AddComponent<TrailRenderer>();
        trail.StartWidth = 0.11f;
        trail.EndWidth = 0f;
        trail.WidthCurve = AnimationCurve.EaseInOut(0f, 0.11f, 1f, 0f);
        trail.MinVertexDistance = 0.03f;
        trail.SortingLayerName = "Gameplay";
        // Trail 4, orb 5 and label canvas 6 form one stack: the trail is drawn behind the orb and
        // the number in front.
        trail.SortingOrder = 4;
        var trailBinder = go.AddComponent<TrailRendererMaterialBinder>();
        trailBinder.targetTrailRenderer = trail;
        trailBinder.scope = VisualAssetScope.BattleBall;
        trailBinder.materialAddress = VisualAssetKeyBuilder.BuildBattleBallTrailMaterialKey();

        var arcs = go.AddComponent<BallArcController>();
        // One material fills all three arc slots, and a null argument is passed on as null.
        arcs.ConfigureMaterials(arcMaterial, arcMaterial, arcMaterial);

        var visual = go.AddComponent<BallVisualController>();
        visual.ballRenderer = renderer;
        visual.trailRenderer = trail;
        visual.arcController = arcs;

        var audio = go.AddComponent<BallAudioController>();
        var clips = MatchSoundLibrary.Ball;
        // Travel and impact get separate sources, because a bounce clip set on the looping source
        // would replace the travel sound.
        audio.travelSource = Source(go, clips.TravelLoop, loop: true);
        audio.impactSource = Source(go, null, loop: false);
        audio.travelLoopClip = clips.TravelLoop;
        audio.wallCollisionClip = clips.WallCollision;
        audio.falloutClip = clips.Fallout;

        var ball = go.AddComponent<Ball>();
        ball.spriteRenderer = renderer;
        ball.visualController = visual;
        ball.audioController = audio;
        ball.damageText = Label(go);
        return go;
    }

    /// <summary>An SFX-group source on the object.</summary>
    internal static AudioSource Source(GameObject go, AudioClip? clip, bool loop)
    {
        var source = go.AddComponent<AudioSource>();
        source.OutputAudioMixerGroup = AudioMixer.Default.FindGroup("SFX");
        source.Clip = clip;
        source.Loop = loop;
        source.PlayOnAwake = false;
        return source;
    }

    private static TextLabel Label(GameObject ball)
    {
        var canvasObject = new GameObject("Damage Canvas");
        // With worldPositionStays false the local values count from the ball, so the label sits
        // 0.26 above its centre and moves along with it.
        canvasObject.Transform.SetParent(ball.Transform, worldPositionStays: false);
        canvasObject.Transform.LocalPosition = new Vector3(0f, 0.26f, 0f);
        canvasObject.AddComponent<RectTransform>().SizeDelta = new Vector2(0.8f, 0.24f);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = 6;
        var textObject = new GameObject("Damage Text");
        textObject.Transform.SetParent(canvasObject.Transform, worldPositionStays: false);
        textObject.AddComponent<RectTransform>().Stretch();
        var label = textObject.AddComponent<TextLabel>();
        label.FontSize = 0.17f;
        label.Alignment = TextAnchor.MiddleCenter;
        label.WordWrap = false;
        label.Bold = true;
        label.RaycastTarget = false;
        return label;
    }
}
