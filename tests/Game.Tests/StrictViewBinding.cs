using System.Runtime.CompilerServices;
using game.Components;

namespace Game.Tests;

/// <summary>Under tests a view that binds a node its template lacks throws instead of only logging.</summary>
internal static class StrictViewBinding
{
    [ModuleInitializer]
    internal static void SwitchOn() => AppContext.SetSwitch(ViewComponent.StrictSwitch, true);
}
