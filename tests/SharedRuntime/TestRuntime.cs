using System.Reflection;
using VaskKrevlin.Engine.Runtime;
using Xunit.Sdk;

[assembly: VaskKrevlin.Tests.IsolatedRuntime]

namespace VaskKrevlin.Tests;

/// <summary>
/// A runtime context of the test's own (asset index, preference stores in a folder of its own, log sinks, cameras,
/// the game's caches), entered for the rest of the test. Every test gets one from <see cref="IsolatedRuntimeAttribute"/>;
/// a test class whose field initialisers or constructor already need it enters it first, with a first field
/// <c>private readonly TestRuntime runtime = TestRuntime.Enter();</c> (a base class and its derived class share one).
/// </summary>
internal sealed class TestRuntime
{
    private static readonly AsyncLocal<TestRuntime?> Active = new();

    private TestRuntime(EngineContext context) => Context = context;

    public EngineContext Context { get; }

    /// <summary>The test's context, made and entered on this flow of execution unless it already has one.</summary>
    public static TestRuntime Enter(string name = "test")
    {
        if (Active.Value is { } active)
        {
            return active;
        }

        var runtime = new TestRuntime(Create(name));
        runtime.Context.Enter();
        Active.Value = runtime;
        return runtime;
    }

    /// <summary>A fresh context, not entered: a second runtime beside the test's own (two scenes in one test).</summary>
    public static EngineContext Create(string name)
    {
        var context = new EngineContext(name);
        context.Prefs.DefaultDirectory = Path.Combine(PrefsLocation.DefaultDirectory, "contexts", Guid.NewGuid().ToString("N"));
        return context;
    }

    internal static bool IsActive => Active.Value != null;
}

/// <summary>Gives every test a runtime context of its own unless its class already entered one.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
internal sealed class IsolatedRuntimeAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        if (!TestRuntime.IsActive)
        {
            TestRuntime.Enter(methodUnderTest.DeclaringType?.Name + "." + methodUnderTest.Name);
        }
    }
}
