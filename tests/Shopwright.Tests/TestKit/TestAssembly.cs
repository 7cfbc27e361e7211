using System.Runtime.CompilerServices;
using Shopwright.Platform;

namespace Shopwright.Tests.TestKit;

internal static class TestAssembly
{
    /// <summary>The tests read what their engines traced, so every engine made here keeps its trace events.</summary>
    [ModuleInitializer]
    internal static void KeepTraces() => EngineOptions.KeepTraceEventsByDefault = true;
}
