namespace Tessel.Engine;

/// <summary>The web request facility of one host: requests over its HTTP clients, completed in its frames.</summary>
public sealed class WebRequests
{
    internal WebRequests(HttpClientFactory http, TaskScheduler completions)
    {
        Http = http;
        Completions = completions;
    }

    public HttpClientFactory Http { get; }

    internal TaskScheduler Completions { get; }

    /// <summary>A GET that keeps the body in memory.</summary>
    public NetRequest Get(string url) => new(this, url, "GET", new BufferBodyHandler());

    public NetRequest Get(string url, BodyHandler bodyHandler) => new(this, url, "GET", bodyHandler);

    public NetRequest Head(string url) => new(this, url, "HEAD", null);
}
