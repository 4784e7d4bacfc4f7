/*
 * Checks what HttpTextService.GetTextAsync makes of good, failing, oversized and missing answers.
 * Most tests script a path on a LocalHttpServer, send a request to its loopback address and read
 * the HttpResult; the last one needs no server and aims at a closed port and a file URI. Failures
 * are expected as a result with Success false and a telling Error, so an exception escaping the
 * call fails the test.
 */
using Quorvane.Desktop.Platform;
using Quorvane.Engine;

namespace Quorvane.Desktop.Tests.Platform;

public sealed class HttpTextServiceTests
{
    /// <summary>
    /// 1,048,576 bytes. The size tests sit on this edge: exactly this many must pass and one more
    /// must fail.
    /// </summary>
    private const long Limit = 1024 * 1024;

    [Fact]
    public async Task ABodyWithinTheLimitComesBackAsText()
    {
        // Declared before the client, so it is disposed after it: usings unwind in reverse order.
        await using var server = new LocalHttpServer();
        server.Answer("/uc", 200, "{\"name\":\"ü\"}", "application/json; charset=utf-8");
        using var http = new HttpTextService();

        HttpResult result = await http.GetTextAsync(new Uri(server.Address("/uc?export=download&id=abc")), TimeSpan.FromSeconds(10), Limit);

        Assert.True(result.Success, result.Error);
        Assert.Equal(200, result.StatusCode);
        // The ü takes two bytes in UTF-8, so decoding with a single-byte charset would show up
        // here as two wrong characters.
        Assert.Equal("{\"name\":\"ü\"}", result.Body);
        // The route is registered without a query, yet the recorded target must carry it
        // unchanged. Single also fails if the client asked more than once.
        Assert.Equal("/uc?export=download&id=abc", Assert.Single(server.Requests));
    }

    // UTF-7 is refused by the runtime (it throws rather than answer "unknown"); either way the
    // body reads as UTF-8 and the call returns a result.
    [Theory]
    [InlineData("utf-7")]
    [InlineData("x-no-such-charset")]
    public async Task ACharsetThatCannotBeUsedReadsAsUtf8(string charset)
    {
        await using var server = new LocalHttpServer();
        server.Answer("/uc", 200, "{\"name\":\"ü\"}", "application/json; charset=" + charset);
        using var http = new HttpTextService();

        HttpResult result = await http.GetTextAsync(new Uri(server.Address("/uc")), TimeSpan.FromSeconds(10), Limit);

        Assert.True(result.Success, result.Error);
        Assert.Equal("{\"name\":\"ü\"}", result.Body);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public async Task AnErrorStatusIsAFailureWithTheStatus(int status)
    {
        await using var server = new LocalHttpServer();
        // A body that could pass for a real answer, so the null Body below shows that the status
        // decides, not the content.
        server.Answer("/uc", status, "{\"looks\":\"like json\"}");
        using var http = new HttpTextService();

        HttpResult result = await http.GetTextAsync(new Uri(server.Address("/uc")), TimeSpan.FromSeconds(10), Limit);

        Assert.False(result.Success);
        Assert.Equal(status, result.StatusCode);
        Assert.Null(result.Body);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), result.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ABodyOverTheLimitFailsWhetherAnnouncedOrNot(bool announced)
    {
        await using var server = new LocalHttpServer();
        // Announced, the Content-Length header already says 1,048,577. Unannounced, no header
        // gives the size away, so the excess shows only while the body is being read.
        if (announced) server.Answer("/big", 200, new string('x', (int)Limit + 1));
        else server.AnswerUnannounced("/big", Limit + 1);
        using var http = new HttpTextService();

        HttpResult result = await http.GetTextAsync(new Uri(server.Address("/big")), TimeSpan.FromSeconds(10), Limit);

        Assert.False(result.Success);
        Assert.Contains("bytes", result.Error);
    }

    [Fact]
    public async Task ABodyOfExactlyTheLimitIsAccepted()
    {
        await using var server = new LocalHttpServer();
        server.AnswerUnannounced("/edge", Limit);
        using var http = new HttpTextService();

        HttpResult result = await http.GetTextAsync(new Uri(server.Address("/edge")), TimeSpan.FromSeconds(10), Limit);

        Assert.True(result.Success, result.Error);
        // Length counts characters; it equals the byte count only because the scripted body is all
        // ASCII spaces.
        Assert.Equal(Limit, result.Body!.Length);
    }

    [Fact]
    public async Task AServerThatNeverAnswersTimesOut()
    {
        await using var server = new LocalHttpServer();
        server.Hang("/slow");
        using var http = new HttpTextService();

        // The route holds the connection open until the server is disposed, so only this 300 ms
        // limit can end the call. The word "within" tells the timeout from other failures.
        HttpResult result = await http.GetTextAsync(new Uri(server.Address("/slow")), TimeSpan.FromMilliseconds(300), Limit);

        Assert.False(result.Success);
        Assert.Contains("within", result.Error);
    }

    [Fact]
    public async Task NoServerAndOtherSchemesAreFailuresNotExceptions()
    {
        using var http = new HttpTextService();
        int closedPort;
        // Port 0 lets the system pick a free port. Leaving the block closes the listener, so the
        // number is known but nobody listens there when the request goes out.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }

        HttpResult refused = await http.GetTextAsync(new Uri($"http://127.0.0.1:{closedPort}/uc"), TimeSpan.FromSeconds(10), Limit);
        HttpResult file = await http.GetTextAsync(new Uri("file:///etc/passwd"), TimeSpan.FromSeconds(10), Limit);

        Assert.False(refused.Success);
        Assert.False(file.Success);
        Assert.Contains("http", file.Error);
    }
}
