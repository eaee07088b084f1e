namespace Quorlind.Server.Security;

/// <summary>
/// Wrong participation codes in the log without a line for each: one line when an account has used its free
/// ones and is slowed, with the address it sends from, and a summary of each period in which any came, by
/// address, the most first.
/// </summary>
internal sealed class CodeLog(Action<string> log, TimeSpan every)
{
    private const int AddressesNamed = 10;

    private readonly Dictionary<string, int> wrong = new();
    private bool due;

    /// <summary>A wrong code of <paramref name="userId"/> from <paramref name="address"/>, the <paramref name="failures"/>th counted for that user.</summary>
    public void Wrong(string address, int userId, int failures)
    {
        lock (wrong)
        {
            wrong[address] = wrong.GetValueOrDefault(address) + 1;
            if (!due)
            {
                due = true;
                _ = Task.Delay(every).ContinueWith(_ => Summarise(), TaskScheduler.Default);
            }
        }
        if (failures == Throttle.FreeCodes)
            log($"{address}: {failures} wrong participation codes of user {userId}; the next codes of that user wait, longer each time.");
    }

    private void Summarise()
    {
        KeyValuePair<string, int>[] seen;
        lock (wrong)
        {
            seen = wrong.OrderByDescending(e => e.Value).ToArray();
            wrong.Clear();
            due = false;
        }
        if (seen.Length == 0) return;
        var named = string.Join(", ", seen.Take(AddressesNamed).Select(e => $"{e.Value} from {e.Key}"));
        string rest = seen.Length > AddressesNamed ? $" and {seen.Skip(AddressesNamed).Sum(e => e.Value)} from {seen.Length - AddressesNamed} other address(es)" : "";
        log($"Wrong participation codes in the last {every.TotalSeconds:0.#} s: {seen.Sum(e => e.Value)} ({named}{rest}).");
    }
}
