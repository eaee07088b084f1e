using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quorlind.Engine;

/// <summary>Originals to copies within one clone call.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object inside the cloned subtree, or the object itself when it lies outside.</summary>
    public T Remap<T>(T value) where T : class =>
        Map.TryGetValue(value, out var copy) ? (T)copy : value;
}
