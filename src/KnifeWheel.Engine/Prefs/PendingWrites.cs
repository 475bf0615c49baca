using System.Globalization;

namespace KnifeWheel.Engine.Prefs;

/// <summary>
/// Values the disk has not taken yet, the newest per key (text or integer), and when to try them again.
/// The wait between retries doubles after each failed retry, up to a ceiling.
/// </summary>
internal sealed class PendingWrites
{
    /// <summary>Seconds from the first failure to the first retry.</summary>
    public const double FirstRetryDelay = 0.25;

    /// <summary>Longest wait between two retries, in seconds.</summary>
    public const double LongestRetryDelay = 8.0;

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private double delay = FirstRetryDelay;
    private double dueAt;

    /// <summary>How many keys are held.</summary>
    public int Count => values.Count;

    /// <summary>The held values, in no particular order.</summary>
    public IEnumerable<KeyValuePair<string, object>> Entries => values;

    /// <summary>The held keys with their values, sorted, as the log quotes what could not be saved: "KEY" = "text", "KEY" = 3.</summary>
    public string QuotedEntries => string.Join(", ", values.OrderBy(entry => entry.Key, StringComparer.Ordinal)
        .Select(entry => entry.Value is string text ? $"\"{entry.Key}\" = \"{text}\"" : $"\"{entry.Key}\" = {Convert.ToString(entry.Value, CultureInfo.InvariantCulture)}"));

    /// <summary>The held keys, sorted, as the log quotes them.</summary>
    public string QuotedKeys => string.Join(", ", values.Keys.Order(StringComparer.Ordinal).Select(key => $"\"{key}\""));

    /// <summary>Holds a value for the key, replacing an older held one.</summary>
    public void Set(string key, object value) => values[key] = value;

    /// <summary>The held value of the key, if any.</summary>
    public bool TryGet(string key, out object value) => values.TryGetValue(key, out value!);

    /// <summary>Whether a retry is due at the given time.</summary>
    public bool IsDue(double now) => values.Count > 0 && now >= dueAt;

    /// <summary>Starts the backoff after the first failure.</summary>
    public void StartRetrying(double now)
    {
        delay = FirstRetryDelay;
        dueAt = now + delay;
    }

    /// <summary>Puts the next retry further off after a failed one.</summary>
    public void RetryFailed(double now)
    {
        delay = Math.Min(delay * 2, LongestRetryDelay);
        dueAt = now + delay;
    }

    /// <summary>Forgets everything held, once it is on disk (or the store closes).</summary>
    public void Clear() => values.Clear();
}
