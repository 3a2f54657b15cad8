namespace Marrowick;

/// <summary>
/// Where and how the translation client reaches its service. The host has no built-in value: it comes
/// from the environment variable QUADRUN_TRANSLATOR_HOST or is set by the caller. Only HTTPS is used
/// unless plain HTTP is allowed explicitly.
/// </summary>
public sealed class TranslatorOptions
{
    public const string HostVariable = "QUADRUN_TRANSLATOR_HOST";

    /// <summary>
    /// The service's host: a host name ("translate.example.org"), a host and port, or an origin
    /// ("https://host:port"). No path, query or user information is accepted.
    /// </summary>
    public string? Host { get; set; }

    /// <summary>Allows an "http://" origin in <see cref="Host"/>; meant for local test servers.</summary>
    public bool AllowInsecureHttp { get; set; }

    /// <summary>How long one request may take, answer included.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Largest answer accepted, in bytes.</summary>
    public int MaxResponseBytes { get; set; } = 4 * 1024 * 1024;

    public static TranslatorOptions FromEnvironment() => new() { Host = Environment.GetEnvironmentVariable(HostVariable) };

    /// <summary>The origin requests go to (scheme, host and port only).</summary>
    /// <exception cref="InvalidOperationException">No host is set, or it is not a plain host or origin.</exception>
    public Uri BaseAddress()
    {
        string? host = Host?.Trim();
        if (string.IsNullOrEmpty(host))
            throw new InvalidOperationException($"No translation host is set (set {HostVariable} or pass a host).");

        string candidate = host.Contains("://", StringComparison.Ordinal) ? host : "https://" + host;
        if (!Uri.TryCreate(candidate, UriKind.Absolute, out var uri))
            throw new InvalidOperationException($"The translation host '{host}' is not a host name or origin.");
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && AllowInsecureHttp))
            throw new InvalidOperationException($"The translation host '{host}' must use https.");
        if (!string.IsNullOrEmpty(uri.UserInfo) || uri.AbsolutePath != "/" || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new InvalidOperationException($"The translation host '{host}' must not carry a path, query or user information.");
        return new UriBuilder(uri.Scheme, uri.Host, uri.Port).Uri;
    }
}
