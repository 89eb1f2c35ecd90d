/*
 * Puts a Warden's object tree together in code and wires its components to each other by direct
 * reference. BuildTemplate makes the beam and cap children first, then the controllers on the
 * root, then the integrator that receives those controllers, and at the end the paddle component
 * that receives the integrator and the serve point. Cap builds one end piece and is called once
 * for each side. The object comes back without a parent, so placing it is up to the caller.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Composes one Warden: the beam and its two caps with their binders, the serve point, the beam glow, the cap
/// flashes, the beam arcs, the sound and the feedback integrator that joins them. Returned detached.
/// </summary>
public static class PaddleBuilder
{
    /// <summary>
    /// T is the concrete paddle type put on the root. The one arcMaterial serves both factions'
    /// arcs, and null leaves both without one.
    /// </summary>
    public static GameObject BuildTemplate<T>(string name, BrickFaction faction, Material? arcMaterial = null) where T : Paddle, new()
    {
        var go = new GameObject(name);

        var beamObject = new GameObject("Beam");
        // With worldPositionStays off, the child's local position counts from the Warden, so the
        // parts move with it.
        beamObject.Transform.SetParent(go.Transform, worldPositionStays: false);
        var beamRenderer = beamObject.AddComponent<SpriteRenderer>();
        beamRenderer.Sprite = PaddleBeamImpactController.FallbackBeamSprite;
        beamRenderer.DrawMode = SpriteDrawMode.Sliced;
        beamRenderer.Size = PaddleBeamImpactController.BeamSpriteSize;
        beamRenderer.SortingLayerName = "Gameplay";
        var beamBinder = beamObject.AddComponent<SpriteRendererMaterialBinder>();
        beamBinder.targetRenderer = beamRenderer;
        beamBinder.scope = VisualAssetScope.BattlePaddle;
        // The same scope and key that the beam controller's Bind points to when no skin is
        // configured; the two should be changed together.
        beamBinder.materialAddress = VisualAssetKeyBuilder.BuildBattlePaddleBeamMaterialKey();
        var beam = beamObject.AddComponent<PaddleBeamImpactController>();
        beam.beamRenderer = beamRenderer;
        beam.faction = faction;

        var caps = go.AddComponent<PaddleCapFlashController>();
        caps.faction = faction;
        // The beam is 1.2 wide, so it ends at 0.6 from the centre; a cap 0.2 wide centred at 0.7
        // covers 0.6 to 0.8 and meets it edge to edge. A change to either size or to this offset
        // opens a gap or an overlap. The names matter too, since FindCaps looks for "left" and
        // "right" in them.
        caps.leftCapRenderer = Cap(go, "Left Cap", -0.7f);
        caps.rightCapRenderer = Cap(go, "Right Cap", 0.7f);

        var resetPoint = new GameObject("Ball Reset");
        resetPoint.Transform.SetParent(go.Transform, worldPositionStays: false);
        // Red serves from the negative y side of the Warden; any other faction, Neutral included,
        // from the positive side.
        resetPoint.Transform.LocalPosition = new Vector3(0f, faction == BrickFaction.Red ? -0.25f : 0.25f, 0f);

        var arcs = go.AddComponent<PaddleBeamArcController>();
        arcs.blueArcMaterial = arcMaterial;
        arcs.redArcMaterial = arcMaterial;
        arcs.faction = faction;

        var audio = go.AddComponent<PaddleAudioController>();
        // The clips are assigned before the sources are made, because the hum source is given
        // humLoopClip on the next line.
        audio.AssignGeneratedClips(MatchSoundLibrary.Paddle);
        audio.humSource = BallBuilder.Source(go, audio.humLoopClip, loop: true);
        audio.hitSource = BallBuilder.Source(go, null, loop: false);

        var integrator = go.AddComponent<PaddleFeedbackIntegrator>();
        integrator.beamImpactController = beam;
        integrator.arcController = arcs;
        integrator.capFlashController = caps;
        integrator.audioController = audio;
        integrator.faction = faction;

        var paddle = go.AddComponent<T>();
        paddle.faction = faction;
        paddle.feedbackIntegrator = integrator;
        paddle.ballResetTransform = resetPoint.Transform;
        return go;
    }

    private static SpriteRenderer Cap(GameObject paddle, string name, float x)
    {
        var cap = new GameObject(name);
        cap.Transform.SetParent(paddle.Transform, worldPositionStays: false);
        cap.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var renderer = cap.AddComponent<SpriteRenderer>();
        // When the lookup gives no sprite, the plain white one stands in, so the cap still has
        // something to draw.
        renderer.Sprite = VisualAssetService.GetSprite(VisualAssetKeyBuilder.BuildBattlePaddleCapSpriteKey(), VisualAssetScope.BattlePaddle)
            ?? PaddleBeamImpactController.FallbackBeamSprite;
        renderer.DrawMode = SpriteDrawMode.Sliced;
        renderer.Size = PaddleCapFlashController.CapSpriteSize;
        renderer.SortingLayerName = "Gameplay";
        renderer.SortingOrder = 1;
        var materialBinder = cap.AddComponent<SpriteRendererMaterialBinder>();
        materialBinder.targetRenderer = renderer;
        materialBinder.scope = VisualAssetScope.BattlePaddle;
        materialBinder.materialAddress = VisualAssetKeyBuilder.BuildBattlePaddleCapMaterialKey();
        // The caps get a sprite binder as well as a material binder, since their controller
        // changes sprites through it; the beam's controller sets its renderer's sprite directly.
        var spriteBinder = cap.AddComponent<SpriteRendererSpriteBinder>();
        spriteBinder.targetRenderer = renderer;
        spriteBinder.scope = VisualAssetScope.BattlePaddle;
        spriteBinder.spriteAddress = VisualAssetKeyBuilder.BuildBattlePaddleCapSpriteKey();
        return renderer;
    }
}
