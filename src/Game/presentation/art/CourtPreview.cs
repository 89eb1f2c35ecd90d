/*
 * Fills a scene with a fixed show court, using the default skins and constant shader values. Build
 * calls the Add methods in turn; they look up a visual library, resolve a material through the
 * skin caches, create objects with Renderer and pack per-object state into UserValue. Bricks,
 * balls, beams, caps and arcs are also kept in public lists for the caller, while field, walls and
 * fallout lines live only in the scene. A skin that fails to resolve drops its part and the rest
 * is still built, so the lists can be short or empty. After the build only TrailSweep changes
 * anything, moving the balls on update.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using K = VaskKrevlin.Game.Presentation.VisualAssetKeyBuilder;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// A Standard court dressed with the default skins and fixed shader values: bricks of every faction and tier at
/// several damage, conversion and hit values, both Wardens, balls with trails, field, walls, fallout lines and arcs.
/// The court sample shows it and the benchmarks draw it; the match views build the real court.
/// </summary>
public sealed class CourtPreview
{
    /// <summary>
    /// Holds up to 45 renderers, row by row from the top. A tier that does not resolve leaves out
    /// its rows, so an index does not reliably identify a row and column.
    /// </summary>
    public readonly List<SpriteRenderer> bricks = new();
    public readonly List<SpriteRenderer> balls = new();
    public readonly List<SpriteRenderer> beams = new();
    public readonly List<SpriteRenderer> caps = new();
    public readonly List<LineRenderer> arcs = new();

    /// <summary>Builds the court into <paramref name="scene"/> with <paramref name="arcsPerBall"/> arcs round each ball and Warden.</summary>
    public static CourtPreview Build(Scene scene, int arcsPerSource = 3)
    {
        var court = new CourtPreview();
        AddField(scene);
        AddWalls(scene);
        AddFalloutLines(scene);
        court.AddBricks(scene);
        // This Warden shows a hit in progress and the one at the other end shows the idle state,
        // so both looks are visible at once.
        court.AddWarden(scene, -4.6f, faction: 1u, hitX: 0.3f, hitStrength: 3.2f, pulse: 0.45f);
        court.AddWarden(scene, 4.6f, faction: 2u, hitX: 0f, hitStrength: 0f, pulse: 0f);
        court.AddBall(scene, new Vector2(1.5f, -3.9f), faction: 1u, charge: 0.75f, new Vector2(-0.6f, -4.3f));
        court.AddBall(scene, new Vector2(-0.3f, 3.7f), faction: 0u, charge: 0.1f, new Vector2(-1.9f, 3.2f));
        court.AddArcs(scene, arcsPerSource);
        return court;
    }

    /// <summary>
    /// Sprite and material may be null and are assigned as they come. The material goes in as
    /// SharedMaterial, so renderers of one skin use the same cached copy and must differ through
    /// UserValue instead.
    /// </summary>
    private static SpriteRenderer Renderer(Scene scene, string name, Sprite? sprite, Material? material, Vector2 at, Vector2 size, string layer, int order = 0)
    {
        var go = scene.CreateObject(name);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SharedMaterial = material;
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = size;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    private static void AddField(Scene scene)
    {
        var library = VisualAssetService.GetAsset<FieldVisualLibrary>(K.BuildBattleFieldVisualLibraryKey(), VisualAssetScope.BattleFieldSkin);
        // A missing library gives a null map, which TryResolve answers with false, so no field
        // object is created.
        if (FieldVisualMaterialCache.TryResolve(library?.Resolve(FieldVisualLoadout.CreateDefault()), out var sprite, out var material))
        {
            Renderer(scene, "Field", sprite, material, Vector2.Zero, new Vector2(5f, 10.8f), "Background");
        }
    }

    private static void AddWalls(Scene scene)
    {
        var sprite = VisualAssetService.GetSprite(K.BuildBattleWallSpriteKey("default"), VisualAssetScope.BattleWall);
        var material = VisualAssetService.GetMaterial(K.BuildBattleWallMaterialKey(), VisualAssetScope.BattleWall);
        // The walls are 0.3 wide and centred at 2.65, which puts their inner faces at 2.65 - 0.15
        // = 2.5, exactly the edge of the 5-unit field.
        foreach (var x in new[] { -2.65f, 2.65f })
        {
            var wall = Renderer(scene, "Wall", sprite, material, new Vector2(x, 0f), new Vector2(0.3f, 10.8f), "Background", 1);
            // Bit 0 is the mirror flag, followed by three 8-bit values from bits 1, 9 and 17. For
            // the right wall they are 158, 255 and 38.
            var mirror = x < 0f ? 1u : 0u;
            // The right wall shows an impact glow a third of the way up.
            wall.UserValue = x < 0f ? mirror : mirror | (Byte(0.62f) << 1) | (Byte(1f) << 9) | (Byte(0.15f) << 17);
            wall.FlipX = x > 0f;
        }
    }

    private static void AddFalloutLines(Scene scene)
    {
        var library = VisualAssetService.GetAsset<FalloutVisualLibrary>(K.BuildBattleFalloutVisualLibraryKey(), VisualAssetScope.BattleFallout);
        var map = library?.Resolve(FalloutVisualLoadout.CreateDefault());
        if (!FalloutVisualMaterialCache.TryResolve(map, out var material))
        {
            return;
        }

        // The map cannot be null here, because TryResolve returns false for a null map.
        var sprite = map!.ResolvePreviewSprite();
        // The lines sit at 5.4 either way, half of the field's 10.8 height, so they straddle its
        // two ends.
        foreach (var (y, faction) in new[] { (-5.4f, 1u), (5.4f, 2u) })
        {
            var line = Renderer(scene, "Fallout", sprite, material, new Vector2(0f, y), new Vector2(5f, 0.32f), "Background", 2);
            var mirror = y > 0f ? 1u : 0u;
            // Bits 0-1 hold the faction, bit 2 the mirror flag, and three bytes start at bits 3,
            // 11 and 19. The upper line leaves those bytes at zero, so only the lower one shows
            // the extra state.
            line.UserValue = faction | (mirror << 2) | (y < 0f ? (Byte(0.3f) << 3) | (Byte(0.5f) << 11) | (Byte(0.35f) << 19) : 0u);
        }
    }

    private void AddBricks(Scene scene)
    {
        var library = VisualAssetService.GetAsset<BrickVisualLibrary>(K.BuildBattleBrickVisualLibraryKey(), VisualAssetScope.BattleBricks);
        var map = library?.Resolve(BrickVisualLoadout.CreateDefault());
        var damages = new[] { 0f, 0.25f, 0.5f, 0.75f, 0.95f };
        for (var row = 0; row < 9; row++)
        {
            // Crimson rows at the top, Violet in the middle, Azure at the bottom; crown rows at both ends.
            var faction = row < 3 ? 2u : row < 6 ? 0u : 1u;
            var tier = (row % 3) switch { 0 => BrickTier.Tier3, 1 => BrickTier.Tier2, _ => BrickTier.Tier1 };
            // Row 8 would get Tier1 from 8 % 3 = 2, so the override is what makes the bottom crown
            // row Tier3. Row 0 is Tier3 already.
            if (row == 0 || row == 8)
            {
                tier = BrickTier.Tier3;
            }

            // Resolved once per row, as its five bricks share tier and material. A failure skips
            // this row only.
            if (!BrickVisualMaterialCache.TryResolve(map, tier, out var sprite, out var material))
            {
                continue;
            }

            for (var col = 0; col < 5; col++)
            {
                // Columns run from x = -2 to 2 and rows from y = 1.32 down to -1.32. The size is
                // slightly below the 1 by 0.33 pitch, which leaves thin gaps.
                var brick = Renderer(scene, $"Brick {row},{col}", sprite, material, new Vector2(col - 2f, (4 - row) * 0.33f), new Vector2(0.96f, 0.31f), "Gameboard");
                var crown = row == 0 || row == 8 ? 1u : 0u;
                var damage = damages[(col + row) % 5];
                var conversion = row == 4 && col == 2 ? 0.55f : 0f;
                var hit = row == 6 && col == 1 ? 1f : row == 2 && col == 3 ? 0.6f : 0f;
                var angle = (col * 3 + row) % 16;
                bricks.Add(brick);
                // Layout from bit 0: faction 2 bits, crown 1, one bit left zero, damage 8,
                // conversion 8, hit 4, angle 4, and a per-brick number 4. Row 6, column 1 has
                // faction 1, damage 0.5 as 128, hit 15, angle 9 and number 31 % 16 = 15, giving
                // 0xF9F00801. A field that outgrew its width would spill into the next.
                brick.UserValue = faction | (crown << 2) | (Byte(damage) << 4) | (Byte(conversion) << 12)
                    | (Nibble(hit) << 20) | ((uint)angle << 24) | ((uint)((row * 5 + col) % 16) << 28);
            }
        }
    }

    private void AddWarden(Scene scene, float y, uint faction, float hitX, float hitStrength, float pulse)
    {
        var library = VisualAssetService.GetAsset<WardenPaddleVisualLibrary>(K.BuildBattlePaddleVisualLibraryKey(), VisualAssetScope.BattlePaddle);
        var map = library?.Resolve(new WardenVisualLoadout(faction == 1u ? "equalizer" : "missile", "default"));
        if (!WardenPaddleVisualMaterialCache.TryResolve(map, out var capMaterial, out var beamMaterial))
        {
            return;
        }

        var beam = Renderer(scene, "Beam", map!.ResolveBeamSprite(), beamMaterial, new Vector2(0f, y), new Vector2(1.2f, 0.15f), "Gameplay");
        // The fields fill all 32 bits: faction 2, hit position 8, strength 8, pulse 8 and a last
        // 6-bit value. Strength is scaled from a 0-4 range, so 3.2 becomes 0.8, stored as 204 in
        // the byte and as 50 in the top six bits.
        beam.UserValue = faction | (Byte(hitX) << 2) | (Byte(hitStrength / 4f) << 10) | (Byte(pulse) << 18)
            | ((uint)MathF.Round(Math.Clamp(hitStrength * 0.5f / 2f, 0f, 1f) * 63f) << 26);
        beams.Add(beam);
        foreach (var x in new[] { -0.7f, 0.7f })
        {
            var cap = Renderer(scene, "Cap", map.ResolveCapSprite(), capMaterial, new Vector2(x, y), new Vector2(0.2f, 0.2f), "Gameplay", 1);
            // Only the left cap flashes, and only on a Warden with a hit, so lit and unlit caps
            // can be compared side by side.
            var flash = x < 0f && hitStrength > 0f ? 0.5f : 0f;
            cap.UserValue = faction | (Byte(flash) << 2);
            caps.Add(cap);
        }
    }

    private void AddBall(Scene scene, Vector2 at, uint faction, float charge, Vector2 from)
    {
        var library = VisualAssetService.GetAsset<KrevlinVisualLibrary>(K.BuildBattleKrevlinVisualLibraryKey(), VisualAssetScope.BattleBall);
        var map = library?.Resolve(KrevlinVisualLoadout.CreateDefault());
        if (!KrevlinVisualMaterialCache.TryResolve(map, out var material))
        {
            return;
        }

        var ball = Renderer(scene, "Ball", map!.ResolveSprite(), material, at, new Vector2(0.25f, 0.25f), "Gameplay", 5);
        // Faction takes bits 0-1, charge the byte from bit 2 and a fixed 0.4 the byte from bit 10.
        // The constants above set bits 18, 19, 21 and 23. A charge of 0.75 is stored as 191.
        ball.UserValue = faction | (Byte(charge) << 2) | (Byte(0.4f) << 10) | (1u << 18) | (5u << 19) | (1u << 23);
        balls.Add(ball);
        var trail = ball.GameObject.AddComponent<TrailRenderer>();
        trail.SharedMaterial = VisualAssetService.GetMaterial(K.BuildBattleBallTrailMaterialKey(), VisualAssetScope.BattleBall);
        trail.Time = 10f;
        trail.StartWidth = 0.14f;
        trail.EndWidth = 0.02f;
        trail.MinVertexDistance = 0.02f;
        trail.SortingLayerName = "Gameplay";
        // One below the ball's order of 5, so the trail is drawn behind it.
        trail.SortingOrder = 4;
        var palette = FactionColorUtility.GetPalette(faction == 1u ? BrickFaction.Blue : faction == 2u ? BrickFaction.Red : BrickFaction.Neutral);
        trail.ColorGradient.SetKeys(
            new[] { new GradientColorKey(palette.SecondaryHdrColor, 0f), new GradientColorKey(palette.PrimaryHdrColor, 0.3f), new GradientColorKey(palette.BaseColor, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.7f, 0.4f), new GradientAlphaKey(0f, 1f) });
        // Configure moves the ball from its final place back to the start point, and the sweep
        // then carries it to its place.
        ball.GameObject.AddComponent<TrailSweep>().Configure(from, at);
    }

    private void AddArcs(Scene scene, int perSource)
    {
        var material = VisualAssetService.GetMaterial("battle/default/arcs/material", VisualAssetScope.BattleBall);
        // The fixed seed makes the arcs repeat from build to build. Each arc draws one angle and
        // five jitters, so changing the point count also changes the arcs after it.
        var random = new Random(5);
        foreach (var (centre, colour) in new[] { (new Vector2(1.5f, -3.9f), FactionColorUtility.BluePalette.HighlightHdrColor), (new Vector2(-0.7f, -4.6f), FactionColorUtility.BluePalette.SecondaryHdrColor), (new Vector2(0.55f, 4.6f), FactionColorUtility.RedPalette.SecondaryHdrColor) })
        {
            for (var a = 0; a < perSource; a++)
            {
                var go = scene.CreateObject("Arc");
                go.Transform.LocalPosition = new Vector3(centre, 0);
                var line = go.AddComponent<LineRenderer>();
                line.SharedMaterial = material;
                var angle = random.NextSingle() * MathF.Tau;
                var points = new Vector3[5];
                for (var i = 0; i < points.Length; i++)
                {
                    // Points step outward from radius 0.12 to 0.36, each turned by up to 0.25
                    // radians from the arc's angle, which makes the line jagged without letting it
                    // double back.
                    var r = 0.12f + i * 0.06f;
                    var jitter = (random.NextSingle() - 0.5f) * 0.5f;
                    points[i] = new Vector3(MathF.Cos(angle + jitter) * r, MathF.Sin(angle + jitter) * r, 0f);
                }

                line.SetPositions(points);
                line.StartWidth = 0.035f;
                line.EndWidth = 0.01f;
                line.StartColor = colour;
                line.EndColor = colour.WithAlpha(0.2f);
                line.SortingLayerName = "Effects";
                arcs.Add(line);
            }
        }
    }

    /// <summary>
    /// Clamps first, so out-of-range input cannot spill into neighbouring bits. Ties go to the even
    /// number: 0.5 gives 127.5, stored as 128.
    /// </summary>
    private static uint Byte(float v) => (uint)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    private static uint Nibble(float v) => (uint)MathF.Round(Math.Clamp(v, 0f, 1f) * 15f, MidpointRounding.ToEven);

    /// <summary>Moves the ball from a start point to its place during the first half second, leaving a trail.</summary>
    internal sealed class TrailSweep : Component
    {
        private Vector2 from;
        private Vector2 to;

        public void Configure(Vector2 start, Vector2 end)
        {
            from = start;
            to = end;
            Transform.LocalPosition = new Vector3(start, 0f);
        }

        protected override void Update()
        {
            // Reaches 1 at 0.4 seconds and is clamped there, so the ball then rests at its end
            // point.
            var t = Math.Clamp(Time.TimeSinceStart / 0.4f, 0f, 1f);
            // The offset is at right angles to the path, a quarter of its length at the middle,
            // and vanishes at both ends. For the first ball the path is (2.1, 0.4), so halfway the
            // offset is (-0.1, 0.525) and the ball is at (0.35, -3.575).
            var bend = new Vector2(-(to.Y - from.Y), to.X - from.X) * 0.25f * MathF.Sin(t * MathF.PI);
            Transform.LocalPosition = new Vector3(Vector2.Lerp(from, to, t) + bend, 0f);
        }
    }
}
