using System.Collections.Concurrent;

namespace Quorlind.Engine;

/// <summary>
/// A value kept per host, as <see cref="ThreadLocal{T}"/> keeps one per thread: <see cref="Value"/> is the
/// current host's own, made at its first use there and dropped when that host is disposed.
/// </summary>
public sealed class HostLocal<T> where T : class
{
    private readonly Func<T> _create;

    public HostLocal(Func<T> create) => _create = create;

    /// <summary>The current host's value; throws when no host is running.</summary>
    public T Value => For(EngineHost.Current);

    public T For(EngineHost host) => (T)host.Locals.GetOrAdd(this, static (_, self) => self._create(), this);

    /// <summary>Gives the host a value of its own in place of any it had.</summary>
    public void Set(EngineHost host, T value) => host.Locals[this] = value;
}

public sealed partial class EngineHost
{
    /// <summary>The values of every <see cref="HostLocal{T}"/> on this host.</summary>
    internal ConcurrentDictionary<object, object> Locals { get; } = new(ReferenceEqualityComparer.Instance);
}
