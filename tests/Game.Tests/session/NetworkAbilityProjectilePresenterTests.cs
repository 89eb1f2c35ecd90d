/*
 * Checks how the projectile presenter turns applied snapshots into pooled visuals. A rig wires a
 * snapshot service to a presenter with one template per projectile kind, and publishing a snapshot
 * makes the presenter spawn, update or return visuals by projectile id. The tests read the outcome
 * through the active and created counts and by looking up a visual by id. Comparing object
 * references and the created count tells reuse apart from fresh creation.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Session;

public class NetworkAbilityProjectilePresenterTests
{
    private sealed class Rig
    {
        public Rig()
        {
            Scene = new Scene();
            var root = Scene.CreateObject("Presenters");
            Service = root.AddComponent<NetworkSnapshotService>();
            Presenter = root.AddComponent<NetworkAbilityProjectilePresenter>();
            foreach (var kind in new[] { WardenAbilityProjectileKind.Missile, WardenAbilityProjectileKind.Barrage, WardenAbilityProjectileKind.Disrupt })
            {
                // The template is named after its kind, which lets a test tell from a visual's
                // name which template it came from.
                var template = new GameObject(kind.ToString());
                template.AddComponent<TrailRenderer>();
                Presenter.SetProjectilePrefab(kind, template);
            }

            Presenter.SetSnapshotService(Service);
        }

        public Scene Scene { get; }
        public NetworkSnapshotService Service { get; }
        public NetworkAbilityProjectilePresenter Presenter { get; }

        /// <summary>
        /// Called without arguments this publishes an empty array, not null. The null list is a
        /// separate case with its own test.
        /// </summary>
        public void Show(params NetworkAbilityProjectileState[] projectiles) =>
            Service.PublishAppliedSnapshot(new NetworkSnapshot { abilityProjectiles = projectiles });
    }

    /// <summary>
    /// positionX is given in packed form, and 500 is shown at 0.5 in the scene. The kind is cast
    /// straight to the definition id, and y and vy go through the packer.
    /// </summary>
    private static NetworkAbilityProjectileState Shot(ushort id, WardenAbilityProjectileKind kind, float vy = 7f, NetworkPlayerSlot owner = NetworkPlayerSlot.Bottom, float y = 0f) => new()
    {
        projectileId = id,
        projectileDefinitionId = (byte)kind,
        ownerSlot = (byte)owner,
        positionX = 500,
        positionY = NetworkPacker.PackPosition(y),
        velocityY = NetworkPacker.PackVelocity(vy),
    };

    [Fact]
    public void Visuals_are_reused_from_the_pool_across_snapshots()
    {
        var rig = new Rig();
        rig.Show(Shot(1, WardenAbilityProjectileKind.Missile), Shot(2, WardenAbilityProjectileKind.Barrage));
        Assert.Equal(2, rig.Presenter.ActiveVisualCount);
        Assert.True(rig.Presenter.TryGetActiveVisual(1, out var first));
        Assert.Equal(0.5f, first!.Transform.Position.X);

        rig.Show();
        Assert.Equal(0, rig.Presenter.ActiveVisualCount);
        Assert.False(first.ActiveSelf);

        rig.Show(Shot(3, WardenAbilityProjectileKind.Missile));
        Assert.True(rig.Presenter.TryGetActiveVisual(3, out var reused));
        // The same object returns under a new id, so visuals belong to a kind's pool and not to a
        // projectile.
        Assert.Same(first, reused);
        Assert.True(reused!.ActiveSelf);

        // New ids spawn before stale ones leave, so a stream of fresh ids settles at two visuals per kind.
        for (ushort id = 4; id < 50; id++)
        {
            // The offset of 1000 keeps the two streams of ids apart. At id 4 the missile of id 3
            // is still active, so a second missile is created; at id 5 the same happens for
            // Barrage. From then on each kind alternates between its two, giving 4 in all.
            rig.Show(Shot(id, WardenAbilityProjectileKind.Missile, y: id * 0.01f), Shot((ushort)(id + 1000), WardenAbilityProjectileKind.Barrage));
        }

        Assert.Equal(4, rig.Presenter.CreatedVisualCount);
    }

    [Fact]
    public void A_snapshot_without_a_list_removes_every_visual()
    {
        var rig = new Rig();
        rig.Show(Shot(1, WardenAbilityProjectileKind.Disrupt));
        // The projectile list is left null here, and the presenter must treat that like an empty
        // one.
        rig.Service.PublishAppliedSnapshot(new NetworkSnapshot());
        Assert.Equal(0, rig.Presenter.ActiveVisualCount);
    }

    [Fact]
    public void The_first_entry_of_an_id_wins_and_a_changed_kind_gets_a_new_visual()
    {
        var rig = new Rig();
        rig.Show(Shot(7, WardenAbilityProjectileKind.Missile), Shot(7, WardenAbilityProjectileKind.Barrage));
        Assert.Equal(1, rig.Presenter.ActiveVisualCount);
        Assert.True(rig.Presenter.TryGetActiveVisual(7, out var missile));
        Assert.Equal("Missile", missile!.Name);

        // The id stays the same while the kind changes, so matching by id alone would keep showing
        // the missile.
        rig.Show(Shot(7, WardenAbilityProjectileKind.Barrage));
        Assert.True(rig.Presenter.TryGetActiveVisual(7, out var barrage));
        Assert.Equal("Barrage", barrage!.Name);
        Assert.False(missile.ActiveSelf);
    }

    [Theory]
    [InlineData(7f, NetworkPlayerSlot.Bottom, 0f)]
    [InlineData(-7f, NetworkPlayerSlot.Bottom, 180f)]
    [InlineData(0f, NetworkPlayerSlot.Top, 180f)]
    [InlineData(0f, NetworkPlayerSlot.Bottom, 0f)]
    public void Shots_heading_down_or_sideways_from_the_top_are_turned(float vy, NetworkPlayerSlot owner, float rotation)
    {
        var rig = new Rig();
        rig.Show(Shot(1, WardenAbilityProjectileKind.Missile, vy, owner));
        Assert.True(rig.Presenter.TryGetActiveVisual(1, out var visual));
        Assert.Equal(rotation, visual!.Transform.RotationZ);
    }

    [Fact]
    public void Forty_projectiles_log_an_error_and_show_the_first_thirty_two()
    {
        var rig = new Rig();
        using var log = Log.Capture();
        // Ids run from 1 to 40 in list order, so the limit of 32 keeps ids 1 to 32 and id 33 is
        // the first left out.
        rig.Show(Enumerable.Range(1, 40).Select(i => Shot((ushort)i, WardenAbilityProjectileKind.Barrage)).ToArray());
        Assert.Equal(32, rig.Presenter.ActiveVisualCount);
        Assert.True(rig.Presenter.TryGetActiveVisual(32, out _));
        Assert.False(rig.Presenter.TryGetActiveVisual(33, out _));
        Assert.True(log.Contains(LogLevel.Error, "Applied projectile snapshot contains 40 entries; only the first 32 can be presented."));
    }

    [Fact]
    public void Unknown_kinds_and_kinds_without_a_template_are_skipped()
    {
        var rig = new Rig();
        rig.Presenter.SetProjectilePrefab(WardenAbilityProjectileKind.Disrupt, null);
        // The two entries are skipped for different reasons: the first has a definition id that is
        // no known kind, the second a kind whose template was just set to null.
        rig.Show(new NetworkAbilityProjectileState { projectileId = 1, projectileDefinitionId = 3 }, Shot(2, WardenAbilityProjectileKind.Disrupt));
        Assert.Equal(0, rig.Presenter.ActiveVisualCount);
    }

    [Fact]
    public void Clearing_and_disabling_return_visuals_to_their_pools()
    {
        var rig = new Rig();
        rig.Show(Shot(1, WardenAbilityProjectileKind.Missile));
        rig.Presenter.ClearPresentation();
        Assert.Equal(0, rig.Presenter.ActiveVisualCount);
        rig.Show(Shot(2, WardenAbilityProjectileKind.Missile));
        // Still one created visual after two shots, so clearing gave the first back to its pool
        // instead of discarding it.
        Assert.Equal(1, rig.Presenter.CreatedVisualCount);
        rig.Presenter.Enabled = false;
        Assert.Equal(0, rig.Presenter.ActiveVisualCount);
        // While disabled the presenter also ignores new snapshots, so the count stays at zero.
        rig.Show(Shot(3, WardenAbilityProjectileKind.Missile));
        Assert.Equal(0, rig.Presenter.ActiveVisualCount);
    }
}
