/*
 * Checks how exceptions logged during a run reach the report service. The nested ReportService
 * listens on loopback, answers the status question, and queues request paths and report bodies;
 * BootWith puts its address into the session record so that the game talks to it. Requests are
 * handled away from the test's thread, so tests step frames with StepUntil for what must arrive
 * and with StepAWhile to give unwanted requests time to show. A test that wants another status
 * answer has to set it before booting, because the start itself asks for it.
 */
using System.Collections.Concurrent;
using System.Net;
using Engine.Runtime;

namespace Game.Tests.App;

/// <summary>The run's exception reports, against a real report service on loopback.</summary>
[Collection(HostCollection.Name)]
public sealed class ExceptionReportTests : StartupTest
{
    /// <summary>
    /// Answer runs on other threads than the test, hence the concurrent queues and the volatile
    /// reply fields. Tests change the reply through StatusCode and Status and otherwise only read
    /// what was queued.
    /// </summary>
    private sealed class ReportService : IDisposable
    {
        private readonly LoopbackHttpServer server;
        public readonly string Address;
        public readonly ConcurrentQueue<string> Paths = new();
        public readonly ConcurrentQueue<string> Reports = new();
        public volatile int StatusCode = 200;
        public volatile string Status = "1";

        public ReportService()
        {
            server = new LoopbackHttpServer(Answer);
            // The game appends a path that begins with a slash, so the prefix's own final slash is
            // removed to keep the address from doubling it.
            Address = server.Prefix.TrimEnd('/');
        }

        /// <summary>
        /// Status requests get the configured code and text. A report's body is read to its end and
        /// queued, and it gets an empty reply, as does a request for any other path.
        /// </summary>
        private async Task Answer(HttpListenerContext context)
        {
            var raw = context.Request.RawUrl ?? "";
            string reply = "";
            if (raw.Contains("/report/status", StringComparison.Ordinal))
            {
                context.Response.StatusCode = StatusCode;
                reply = Status;
            }
            else if (raw.EndsWith("/report/index", StringComparison.Ordinal))
            {
                Reports.Enqueue(await new StreamReader(context.Request.InputStream).ReadToEndAsync());
            }
            // Queued for every request, after a report's body but before the reply is written. A
            // test that sees a path here can therefore still be ahead of the game receiving the
            // answer.
            Paths.Enqueue(raw);
            var bytes = System.Text.Encoding.UTF8.GetBytes(reply);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }

        public void Dispose() => server.Dispose();
    }

    private readonly ReportService service = new();

    public override void Dispose()
    {
        service.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The space in the uid makes even this short field depend on the encoding, and the game id 12
    /// comes back in the status query and its log line.
    /// </summary>
    private SDKHandler BootWith(string? ip = null) =>
        Boot(new GameInfo { uid = "u 1", gameId = "12", ip = ip ?? service.Address });

    /// <summary>Steps frames until <paramref name="done"/> holds (the answers come on pool threads) or a few seconds pass.</summary>
    private void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            Host.Step();
            Thread.Sleep(2);
        }
        // Evaluated once more after the loop, so a condition that came true during the last sleep
        // still passes, and a timeout fails here instead of at some later assert.
        Assert.True(done(), "timed out");
    }

    /// <summary>
    /// Runs 30 frames over at least roughly 150 ms. Tests use it where there is nothing definite to
    /// wait for: an answer still being applied, or a report that must not come.
    /// </summary>
    private void StepAWhile()
    {
        for (int i = 0; i < 30; i++)
        {
            Host.Step();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// The exception is logged and never thrown, so the console is the only way it can reach the
    /// reporter. Its title becomes the full type name, a colon and the message.
    /// </summary>
    private static void Raise(string message) => Debug.LogException(new InvalidOperationException(message));

    /// <summary>
    /// Waits until the service has received the question, not until the game has handled the
    /// answer; tests that depend on the answer step further.
    /// </summary>
    private void WaitForStatus() => StepUntil(() => service.Paths.Any(p => p.Contains("/report/status", StringComparison.Ordinal)));

    [Fact]
    public void The_same_message_is_reported_four_times_a_start_others_apart_and_errors_never()
    {
        BootWith();
        WaitForStatus();
        // Five equal messages yield four reports, and "other" has its own count, which makes five
        // in all. The log tells the two stages apart: all six exceptions are noted as "get one
        // exp", but only five as "upload exception". The plain error adds to neither.
        for (int i = 0; i < 5; i++) Raise("boom");
        Raise("other");
        Debug.LogError("an error, not an exception");
        StepUntil(() => service.Reports.Count >= 5);
        // The wait above ends at the fifth report; these frames would let a wrong sixth one arrive
        // before counting.
        StepAWhile();
        var titles = service.Reports.Select(r => Field(r, "exp_title")).ToList();
        Assert.Equal(4, titles.Count(t => t == "System.InvalidOperationException: boom"));
        Assert.Equal(1, titles.Count(t => t == "System.InvalidOperationException: other"));
        Assert.Equal(5, titles.Count);
        Assert.Equal(6, CountContaining("get one exp"));
        Assert.Equal(5, CountContaining("upload exception"));
        Assert.Contains("12 log status 1", Texts);
    }

    [Fact]
    public void The_fields_come_in_order_each_encoded_twice()
    {
        BootWith();
        // The separators & and = inside the message would break the split below if they were not
        // encoded. The percent sign shows both passes: it becomes %25 in the first and %2525 in
        // the second, so a single decoding yields %25 again.
        const string message = "50% of \"a&b=c\" + 你好/?#";
        Raise(message);
        StepUntil(() => !service.Reports.IsEmpty);
        var body = service.Reports.Single();
        var pairs = body.Split('&').Select(p => p.Split('=')).ToArray();
        Assert.Equal(new[] { "uid", "game", "exp_title", "exp_trace", "phone_name", "phone_system" }, pairs.Select(p => p[0]));
        Assert.Equal("u 1", Field(body, "uid"));
        Assert.Equal("12", Field(body, "game"));
        Assert.Equal("System.InvalidOperationException: " + message, Field(body, "exp_title"));
        Assert.Equal(SystemInfo.DeviceModel, Field(body, "phone_name"));
        Assert.Equal(SystemInfo.OperatingSystem, Field(body, "phone_system"));
        // Decoding once leaves the first encoding in place.
        Assert.Contains("%25", WebUtility.UrlDecode(pairs[2][1]), StringComparison.Ordinal);
    }

    /// <summary>
    /// The last row shows that the text 0 counts only with code 200: after a 500 the reports stay
    /// armed and no status line is logged. An empty answer keeps them armed too, but is logged.
    /// </summary>
    [Theory]
    [InlineData(200, "0", false)]
    [InlineData(200, "1", true)]
    [InlineData(200, "", true)]
    [InlineData(500, "0", true)]
    public void Only_a_status_answer_of_0_stops_the_reports(int statusCode, string status, bool reported)
    {
        service.StatusCode = statusCode;
        service.Status = status;
        var handler = BootWith();
        WaitForStatus();
        // The request has been seen, but its answer may still be under way; these frames let it
        // take effect before ReportsArmed is read.
        StepAWhile();
        var entry = handler.SceneObject.GetComponent<GameStart>()!;
        Assert.Equal(reported, entry.ReportsArmed);
        Raise("late");
        StepAWhile();
        // Waiting is possible only where a report is expected, since StepUntil fails on a timeout.
        // For the stopped case the frames stepped above are the time a wrong report has to arrive.
        if (reported) StepUntil(() => !service.Reports.IsEmpty);
        Assert.Equal(reported ? 1 : 0, service.Reports.Count);
        Assert.Equal(statusCode == 200, Texts.Contains("12 log status " + status));
    }

    [Fact]
    public void The_status_address_is_the_ip_text_followed_by_the_path_so_a_final_slash_doubles()
    {
        BootWith(service.Address + "/");
        WaitForStatus();
        Assert.Contains("//report/status?game=12", service.Paths);
    }

    [Fact]
    public void An_exception_logged_on_another_thread_is_reported_from_the_main_thread()
    {
        BootWith();
        var thread = new Thread(() => Raise("pool"));
        thread.Start();
        // Joining makes sure the exception has been logged before the first frame is stepped, so
        // the frames alone have to bring the report out.
        thread.Join();
        StepUntil(() => !service.Reports.IsEmpty);
        Assert.Equal("System.InvalidOperationException: pool", Field(service.Reports.Single(), "exp_title"));
    }

    [Fact]
    public void A_restart_leaves_one_hook_on_the_console()
    {
        var handler = BootWith();
        WaitForStatus();
        handler.SetRestart(0);
        Host.Step(12);
        Assert.NotSame(handler, SDKHandler.Instance);
        WaitForStatus();
        Raise("after restart");
        StepUntil(() => !service.Reports.IsEmpty);
        // A hook left over from the first start would send the same exception a second time; these
        // frames give that second report time to arrive.
        StepAWhile();
        Assert.Single(service.Reports);
    }

    [Fact]
    public void Without_a_session_record_nothing_is_asked_or_reported()
    {
        Boot((GameInfo?)null);
        Raise("boom");
        StepAWhile();
        // The service queues the path of both status questions and reports, so this one check
        // covers the two.
        Assert.Empty(service.Paths);
    }

    /// <summary>The value of <paramref name="name"/> in a report body, decoded as the service does: twice.</summary>
    private static string Field(string body, string name)
    {
        foreach (var pair in body.Split('&'))
        {
            var kv = pair.Split('=', 2);
            // The outer decoding turns + into a space, but the inner one leaves + alone. A space
            // in a value must therefore have been encoded as %20 first: "u 1" travels as u%25201,
            // becomes u%201, then "u 1".
            if (kv[0] == name) return Uri.UnescapeDataString(WebUtility.UrlDecode(kv[1]));
        }
        // A missing field fails the test with its name instead of handing back a null to compare.
        throw new KeyNotFoundException(name);
    }
}
