using System.Collections.Concurrent;
using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// Everything the app keeps between frames, for one host: each static holder keeps its fields in a part of its
/// own (<see cref="Of{T}"/>), so two hosts never share a value and a new host starts from nothing. Boot gives the
/// host a fresh state; a host that was never booted gets one at its first use.
/// </summary>
public sealed class AppState
{
    private static readonly HostLocal<AppState> s_perHost = new(() => new AppState());

    private readonly ConcurrentDictionary<Type, object> _parts = new();

    /// <summary>The state of the host current on the calling flow.</summary>
    public static AppState Current => s_perHost.Value;

    /// <summary>The current host's part of type <typeparamref name="T"/>, made at its first use.</summary>
    public static T Of<T>() where T : class, new() => Current.Part<T>();

    public T Part<T>() where T : class, new() => (T)_parts.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>Puts a part in place of the one there (a holder starting over).</summary>
    public void Replace<T>(T part) where T : class, new() => _parts[typeof(T)] = part;

    /// <summary>A fresh state for the host: the start of a run.</summary>
    internal static AppState Begin(EngineHost host)
    {
        var state = new AppState();
        s_perHost.Set(host, state);
        return state;
    }
}
