using System.Reflection;

namespace VaskKrevlin.Engine.Runtime;

/// <summary>Finds and runs the <see cref="RuntimeInitializeOnLoadAttribute"/> methods of the program's assemblies.</summary>
public static class RuntimeStart
{
    /// <summary>True once <see cref="Run"/> has run in the current context.</summary>
    public static bool HasStarted => EngineContext.Current.HasStarted;

    /// <summary>Raised after the marked methods ran (hosts and tests may add their own resets).</summary>
    public static event Action? Started;

    /// <summary>
    /// Runs every marked method of the entry assembly and the assemblies it references (transitively), once per
    /// context unless <paramref name="force"/> is set (tests): what they register lives in the current context.
    /// </summary>
    public static void Run(Assembly? root = null, bool force = false)
    {
        var context = EngineContext.Current;
        if (context.HasStarted && !force)
        {
            return;
        }

        context.HasStarted = true;
        foreach (var method in FindMethods(root ?? Assembly.GetEntryAssembly()))
        {
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Exception(e.InnerException, $"Runtime start {method.DeclaringType?.Name}.{method.Name}");
            }
        }

        Started?.Invoke();
    }

    /// <summary>The marked methods, ordered by type and method name so the order does not depend on loading.</summary>
    public static IReadOnlyList<MethodInfo> FindMethods(Assembly? root)
    {
        var assemblies = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>();
        pending.Push(root ?? typeof(RuntimeStart).Assembly);
        pending.Push(typeof(RuntimeStart).Assembly);
        while (pending.Count > 0)
        {
            var a = pending.Pop();
            if (!seen.Add(a.FullName ?? a.GetName().Name ?? string.Empty))
            {
                continue;
            }

            assemblies.Add(a);
            foreach (var reference in a.GetReferencedAssemblies())
            {
                if (reference.Name is { } n && (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal)
                    || n == "netstandard" || n == "mscorlib"))
                {
                    continue;
                }

                try
                {
                    pending.Push(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A missing optional reference has nothing to run.
                }
            }
        }

        var methods = new List<MethodInfo>();
        foreach (var a in assemblies)
        {
            Type[] types;
            try
            {
                types = a.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }

            foreach (var t in types)
            {
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.GetParameters().Length == 0 && m.IsDefined(typeof(RuntimeInitializeOnLoadAttribute), false))
                    {
                        methods.Add(m);
                    }
                }
            }
        }

        methods.Sort((x, y) =>
        {
            var c = string.CompareOrdinal(x.DeclaringType?.FullName, y.DeclaringType?.FullName);
            return c != 0 ? c : string.CompareOrdinal(x.Name, y.Name);
        });
        return methods;
    }
}
