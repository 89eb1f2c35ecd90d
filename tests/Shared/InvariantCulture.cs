using System.Globalization;
using System.Runtime.CompilerServices;

namespace VaskKrevlin.Tests;

// Every test assembly runs with the invariant culture so number formatting never depends on the machine.
internal static class InvariantCultureSetup
{
    [ModuleInitializer]
    internal static void Pin()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }
}
