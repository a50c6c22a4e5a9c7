namespace Velmora.Game.Core;

using System.Runtime.CompilerServices;
using Velmora.Engine.Runtime;

/// <summary>A value worked out once per runtime, on first use, from what that runtime was started with.</summary>
internal sealed class RuntimeCache<T>(Func<T> create)
{
    private readonly ConditionalWeakTable<EngineRuntime, StrongBox<T>> values = new();

    public T Value => values.GetValue(EngineRuntime.Current, _ => new StrongBox<T>(create())).Value!;
}
