namespace Quorlind.Server.Security;

/// <summary>
/// Wrong participation codes in the log without a line for each: one line when an account has used its free
/// ones and is slowed, with the address it sends from, and a summary of each period in which any came, by
/// address, the most first.
/// </summary>
internal sealed class CodeLog(Action<string> log, TimeSpan every)
{
    private readonly GuessLog summed = new(log, every, "Wrong participation codes");

    /// <summary>A wrong code of <paramref name="userId"/> from <paramref name="address"/>, the <paramref name="failures"/>th counted for that user.</summary>
    public void Wrong(string address, int userId, int failures)
    {
        summed.Count(address);
        if (failures == Throttle.FreeCodes)
            log($"{address}: {failures} wrong participation codes of user {userId}; the next codes of that user wait, longer each time.");
    }
}

/// <summary>
/// Guesses counted by address for a period and summed up in one line at its end (if any came), the most first;
/// at most <see cref="Addresses"/> addresses are told apart in a period, the rest summed as others. Lines of
/// their own (<see cref="Admit"/>) are bounded by address and, however many addresses, by <see cref="LinesOverall"/>;
/// both bounds start again with each period. The period's end comes from <paramref name="time"/> (the system's clock
/// unless a test gives its own).
/// </summary>
internal sealed class GuessLog(Action<string> log, TimeSpan every, string what, TimeProvider? time = null)
{
    private const int AddressesNamed = 10;
    public const int Addresses = 10_000;
    /// <summary>Lines of their own in a period from all addresses together; the rest are only in its summary.</summary>
    public const int LinesOverall = 100;

    private readonly Dictionary<string, int> seen = new();
    private int others;
    private int admitted;
    private bool due;

    /// <summary>
    /// One more from <paramref name="address"/>; true when it may have a line of its own: among that address's first
    /// <paramref name="perAddress"/> of this period and the period's first <see cref="LinesOverall"/> lines.
    /// </summary>
    public bool Admit(string address, int perAddress)
    {
        lock (seen)
        {
            int n = Count(address);
            if (n is <= 0 || n > perAddress || admitted >= LinesOverall) return false;
            admitted++;
            return true;
        }
    }

    /// <summary>One more from <paramref name="address"/>; its count in this period, or 0 when it is among the others.</summary>
    public int Count(string address)
    {
        lock (seen)
        {
            if (!due)
            {
                due = true;
                _ = Task.Delay(every, time ?? TimeProvider.System).ContinueWith(_ => Summarise(), TaskScheduler.Default);
            }
            ref int n = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(seen, address);
            if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref n)) return ++n;
            if (seen.Count >= Addresses)
            {
                others++;
                return 0;
            }
            seen[address] = 1;
            return 1;
        }
    }

    private void Summarise()
    {
        KeyValuePair<string, int>[] counted;
        int unnamed;
        lock (seen)
        {
            counted = seen.OrderByDescending(e => e.Value).ToArray();
            unnamed = others;
            seen.Clear();
            others = 0;
            admitted = 0;
            due = false;
        }
        if (counted.Length == 0 && unnamed == 0) return;
        var named = string.Join(", ", counted.Take(AddressesNamed).Select(e => $"{e.Value} from {e.Key}"));
        int rest = counted.Skip(AddressesNamed).Sum(e => e.Value) + unnamed;
        string from = unnamed > 0 ? "other addresses" : $"{counted.Length - AddressesNamed} other address(es)";
        log($"{what} in the last {every.TotalSeconds:0.#} s: {counted.Sum(e => e.Value) + unnamed} ({named}{(rest > 0 ? $" and {rest} from {from}" : "")}).");
    }
}
