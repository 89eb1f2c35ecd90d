/*
 * Checks that buying in the shop needs a signed-in account and that an inventory is taken over
 * only when it belongs to that account's player. The one test brings up an application state
 * provider in a headless scene, tries a purchase before any account exists, then applies a session
 * and offers two inventories in turn. The scope field swaps in temporary preference stores before
 * the scene is built and puts things back on disposal.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Tests.Backend;

public sealed class ShopPurchaseFlowTests : IDisposable
{
    private readonly StartupPrefsScope prefs = new(playerClient: false);

    public void Dispose() => prefs.Dispose();

    [Fact]
    public async Task APurchaseNeedsAnAccountAndAnInventoryMustBeTheSignedInPlayers()
    {
        var scene = new Scene("shop") { IsHeadless = true };
        var root = scene.CreateObject("Backend");
        // Held inactive while the components are added and wired, so the state provider already
        // has its handshake provider when the object is activated.
        root.SetActive(false);
        var handshake = root.AddComponent<StartupHandshakeProvider>();
        var state = root.AddComponent<ApplicationStateProvider>();
        state.startupHandshakeProvider = handshake;
        using (Log.Capture())
        {
            root.SetActive(true);
        }

        var flow = new ShopPurchaseFlow(new FakeContentClient(), state);
        var task = flow.PurchaseAsync(ShopCategory.Field, "grid", CancellationToken.None);
        Assert.Equal("No account session is available.", (await Assert.ThrowsAsync<InvalidOperationException>(() => task)).Message);

        var account = Accounts.Account();
        state.State.Apply(Accounts.Session(), account);
        // Both lists are empty, so the loadout's player id is the only thing that can make this
        // inventory someone else's.
        var theirs = new AccountInventoryResult([], [], new AccountLoadout("11111111-2222-3333-4444-555555555555", "equalizer", Accounts.Now));
        Assert.False(ShopPurchaseFlow.ApplyInventory(state, theirs));
        var ours = new AccountInventoryResult([new AccountWalletBalance(account.Player.PlayerId, "circuit_shard", 7, Accounts.Now)], [], account.Loadout);
        Assert.True(ShopPurchaseFlow.ApplyInventory(state, ours));
        Assert.Equal(7, state.Account!.Wallets.Single().Balance);
    }
}
