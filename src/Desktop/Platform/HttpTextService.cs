using System.Net;
using System.Text;
using Quorvane.Engine;

namespace Quorvane.Desktop.Platform;

/// <summary>
/// HTTP GET of a text document over one shared <see cref="HttpClient"/>. The whole exchange, body
/// included, must finish within the time-out, and no more than the byte limit is ever read: a larger
/// body fails the request instead of filling memory. Every failure comes back as a result, never as
/// an exception.
/// </summary>
public sealed class HttpTextService : IHttpService, IDisposable
{
    private readonly HttpClient client;

    public HttpTextService(HttpMessageHandler? handler = null)
    {
        client = new HttpClient(handler ?? new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate | DecompressionMethods.Brotli,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            // Each call sets its own limit; the client's own would only cut it shorter.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Quorvane/1.0");
    }

    public async Task<HttpResult> GetTextAsync(Uri url, TimeSpan timeout, long maxBytes, CancellationToken cancellation = default)
    {
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeHttp))
            return HttpResult.Failed($"only http and https addresses are fetched, not '{url.Scheme}'");

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(timeout);
        try
        {
            using HttpResponseMessage response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return HttpResult.Failed($"the server answered {status} {response.ReasonPhrase}", status);
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                return HttpResult.Failed($"the body is {declared} bytes, more than the {maxBytes} accepted", status);

            await using Stream body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            byte[]? bytes = await ReadAtMost(body, maxBytes, limit.Token).ConfigureAwait(false);
            if (bytes is null) return HttpResult.Failed($"the body is more than the {maxBytes} bytes accepted", status);

            Encoding encoding = EncodingOf(response);
            return new HttpResult(true, status, encoding.GetString(bytes), null);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return HttpResult.Failed($"no complete answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            return HttpResult.Failed("the request was cancelled");
        }
        catch (HttpRequestException e)
        {
            return HttpResult.Failed("the request failed: " + e.Message, e.StatusCode is { } code ? (int)code : 0);
        }
        catch (IOException e)
        {
            return HttpResult.Failed("the connection broke: " + e.Message);
        }
    }

    // Reads the body into memory, stopping as soon as it passes the limit; null when it did.
    private static async Task<byte[]?> ReadAtMost(Stream body, long maxBytes, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await body.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0) return buffer.ToArray();
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
    }

    private static Encoding EncodingOf(HttpResponseMessage response)
    {
        string? charset = response.Content.Headers.ContentType?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            // Unknown names and ones the runtime refuses (UTF-7) alike: the document is meant as UTF-8.
            return Encoding.UTF8;
        }
    }

    public void Dispose() => client.Dispose();
}
