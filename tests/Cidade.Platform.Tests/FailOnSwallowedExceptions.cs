using System.Runtime.CompilerServices;
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests;

/// <summary>
/// Every engine these tests make, also those made inside fixtures, scenarios and run helpers,
/// fails its disposal when its loop caught an exception no test took from the log: the engine
/// carries on after a throwing component, and without this the test around it would pass.
/// </summary>
internal static class FailOnSwallowedExceptions
{
#pragma warning disable CA2255 // a test assembly is where this belongs: it sets up the whole run
    [ModuleInitializer]
    internal static void TurnOn() => EngineOptions.FailOnUnreadExceptionsByDefault = true;
#pragma warning restore CA2255
}
