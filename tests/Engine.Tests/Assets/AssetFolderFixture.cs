/*
 * Gives derived asset tests a private folder by resetting the static loader and pointing it there
 * before the derived constructor runs, then resetting it again on disposal.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Engine.Tests.Assets;

/// <summary>A fresh loader over an empty temporary asset folder, removed afterwards.</summary>
public abstract class AssetFolderFixture : IDisposable
{
    private readonly TestRuntime runtime = TestRuntime.Enter();

    protected AssetFolderFixture()
    {
        AssetLoader.Reset();
        Directory.CreateDirectory(Root);
        AssetLoader.RootDirectory = Root;
    }

    /// <summary>
    /// The initialiser runs before the constructor body, which needs the path.
    /// </summary>
    protected string Root { get; } = Path.Combine(Path.GetTempPath(), "vk-assets-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        AssetLoader.Reset();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
