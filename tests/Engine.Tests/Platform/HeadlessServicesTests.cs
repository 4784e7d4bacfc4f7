using System.Collections;

namespace Quorvane.Engine.Tests.Platform;

public sealed class HeadlessServicesTests
{
    private sealed class Downloader : Component
    {
        public HttpResult? result;

        public IEnumerator Fetch(string url)
        {
            // The last argument is the size limit for the body, the same 1024 the theory below
            // tests.
            Task<HttpResult> request = W.Services.Http.GetTextAsync(new Uri(url), TimeSpan.FromSeconds(5), 1024);
            yield return Wait.For(request);
            // Reading Result does not block here, as the routine resumes only once the request has
            // finished.
            result = request.Result;
        }
    }

    private const string Url = "https://example.invalid/doc";

    [Fact]
    public void ADeferredAnswerKeepsTheRoutineWaitingUntilItArrives()
    {
        var host = new HeadlessHost();
        var http = (ScriptedHttpService)host.World.Services.Http;
        TaskCompletionSource<HttpResult> answer = http.AnswerLater(Url);
        Downloader downloader = host.World.CreateObject("Economy").AddComponent<Downloader>();
        downloader.StartRoutine(downloader.Fetch(Url));

        // The task is still open, so five frames must pass without the routine getting beyond its
        // wait.
        host.Run(5);
        Assert.Null(downloader.result);
        answer.SetResult(HttpResult.Ok("{}"));
        // One frame is enough to resume the routine after the answer is set.
        host.Step();
        Assert.Equal("{}", downloader.result!.Body);
        Assert.Single(http.Requests);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(2000, false)]
    public async Task AScriptedAnswerHonoursTheSizeLimit(int bodyLength, bool success)
    {
        var http = new ScriptedHttpService();
        http.Answer(Url, HttpResult.Ok(new string('x', bodyLength)));
        HttpResult result = await http.GetTextAsync(new Uri(Url), TimeSpan.FromSeconds(1), 1024);
        // A body of 2000 characters against a limit of 1024 comes back as a failed result, not as
        // an exception.
        Assert.Equal(success, result.Success);
    }

    [Fact]
    public void TheHeadlessDataFolderExistsOnceAskedFor()
    {
        PlatformServices services = PlatformServices.Headless();
        string path = services.DataFolder.PersistentDataPath;
        try
        {
            Assert.True(Directory.Exists(path));
        }
        finally
        {
            // The folder is really created on disk, so the test removes it even when the assertion
            // fails.
            Directory.Delete(path, recursive: true);
        }
    }
}
