/*
 * Describes one backend request as an immutable value that is checked on construction. The
 * constructor refuses a relative URL, a blank method, a time-out below one second and null headers
 * or body, so the sender need not repeat those checks. Headers end up in a private read-only map
 * that keeps the caller's order, which a plain dictionary does not promise.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>One HTTPS request of a backend client. Headers are copied so later changes by the caller never reach it.</summary>
public sealed record JsonHttpRequest
{
    public JsonHttpRequest(string url, string method, string body, int timeoutSeconds, IReadOnlyDictionary<string, string> headers)
    {
        if (!BackendUrl.TryParseAbsolute(url, out _))
        {
            throw new ArgumentException("HTTP request URL must be absolute.", nameof(url));
        }

        if (string.IsNullOrWhiteSpace(method))
        {
            throw new ArgumentException("HTTP request method is missing.", nameof(method));
        }

        // The sender passes this to CancelAfter, where 0 would cancel the exchange at once and a
        // negative number of seconds would throw.
        if (timeoutSeconds < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), timeoutSeconds, "HTTP request timeout must be positive.");
        }

        ArgumentNullException.ThrowIfNull(headers);
        // An empty body is allowed and means that the request is sent without content.
        ArgumentNullException.ThrowIfNull(body);

        Url = url;
        Method = method;
        Body = body;
        TimeoutSeconds = timeoutSeconds;
        // Insertion order is kept: headers are sent in the order the caller listed them.
        var copy = new List<KeyValuePair<string, string>>(headers.Count);
        foreach (var pair in headers)
        {
            copy.Add(pair);
        }

        Headers = new OrderedHeaderMap(copy);
    }

    public string Url { get; }

    public string Method { get; }

    public string Body { get; }

    public int TimeoutSeconds { get; }

    public IReadOnlyDictionary<string, string> Headers { get; }

    // Bodies and headers carry tokens; a request printed into a log shows only where it goes.
    public override string ToString() => $"{Method} {Url}";

    /// <summary>
    /// Lookups scan the list from the start, which suits a handful of headers and needs no second
    /// structure beside the ordered one.
    /// </summary>
    private sealed class OrderedHeaderMap : IReadOnlyDictionary<string, string>
    {
        private readonly List<KeyValuePair<string, string>> entries;

        public OrderedHeaderMap(List<KeyValuePair<string, string>> entries) => this.entries = entries;

        public int Count => entries.Count;

        public IEnumerable<string> Keys => entries.Select(e => e.Key);

        public IEnumerable<string> Values => entries.Select(e => e.Value);

        public string this[string key] => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException(key);

        public bool ContainsKey(string key) => TryGetValue(key, out _);

        public bool TryGetValue(string key, out string value)
        {
            foreach (var entry in entries)
            {
                // Names match by exact case, unlike HTTP's own rule: "content-type" does not find
                // "Content-Type".
                if (entry.Key == key)
                {
                    value = entry.Value;
                    return true;
                }
            }

            // A miss yields an empty string, not null, so only the returned flag tells it from a
            // header with an empty value.
            value = string.Empty;
            return false;
        }

        public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => entries.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
