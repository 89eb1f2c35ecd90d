/*
 * Checks how ComponentResolver picks a component along a Root, Middle, Leaf chain: a live
 * reference wins, otherwise the nearest match from the object upwards.
 */
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Tests;

public class ComponentResolverTests
{
    private sealed class Service : Component
    {
    }

    private sealed class Client : Component
    {
    }

    [Fact]
    public void Resolution_prefers_a_live_scene_reference_then_searches_self_and_parents()
    {
        var scene = new Scene();
        var root = scene.CreateObject("Root");
        var rootService = root.AddComponent<Service>();
        var middle = scene.CreateObject("Middle", root.Transform);
        // Leaf must still find Root's service, so the search has to pass through an inactive
        // parent.
        middle.SetActive(false);
        var leaf = scene.CreateObject("Leaf", middle.Transform);
        var client = leaf.AddComponent<Client>();
        var elsewhere = scene.CreateObject("Elsewhere").AddComponent<Service>();

        Assert.Same(rootService, ComponentResolver.GetComponentInSelfOrParents<Service>(client));
        Assert.Same(elsewhere, ComponentResolver.ResolveFromSelfOrParents(client, elsewhere));

        var own = leaf.AddComponent<Service>();
        Assert.Same(own, ComponentResolver.GetComponentInSelfOrParents<Service>(client));

        scene.DestroyImmediate(elsewhere);
        scene.DestroyImmediate(own);
        // The variable still holds a non-null C# reference, so this result shows that a destroyed
        // component counts as missing.
        Assert.Same(rootService, ComponentResolver.ResolveFromSelfOrParents(client, elsewhere));

        scene.DestroyImmediate(rootService);
        Assert.Null(ComponentResolver.ResolveFromSelfOrParents<Service>(client, null));
        Assert.Null(ComponentResolver.GetComponentInSelfOrParents<Service>(null));
        // A destroyed starting component finds nothing, not even itself.
        scene.DestroyImmediate(client);
        Assert.Null(ComponentResolver.GetComponentInSelfOrParents<Client>(client));
    }
}
