using System.Net;
using System.Net.Sockets;
using System.Text;
using Windstack.Platform.Clients;

namespace Windstack.Platform.Tests;

public sealed class ClientTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("windstack-cloud-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Twenty seconds is a limit for a check that hangs, not an expected duration; past it
    /// WaitAsync throws and the test fails.
    /// </summary>
    private static Task<DependencyStatus> Answer(ICloudApp cloud) =>
        cloud.CheckAndFixDependencies().WaitAsync(TimeSpan.FromSeconds(20));

    [Fact]
    public async Task A_missing_data_folder_is_made_and_written_to_and_leaves_nothing_behind()
    {
        // Two missing levels, so the parent has to be made as well.
        var folder = Path.Combine(_dir, "not", "yet");

        Assert.Equal(DependencyStatus.Available, await Answer(new LocalCloudApp(folder)));
        Assert.True(Directory.Exists(folder));
        // Whatever was written to try the folder out has been removed again.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_is_the_status()
    {
        // A file stands where the folder should be: not even root can make the folder there.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");

        Assert.Equal(DependencyStatus.DataFolderNotWritable, await Answer(new LocalCloudApp(Path.Combine(blocker, "windstack"))));
    }

    [Theory]
    [InlineData(DependencyStatus.ScoresUnavailable, DependencyStatus.ScoresUnavailable)]
    [InlineData(DependencyStatus.Available, DependencyStatus.Available)]
    public async Task A_registered_check_answers_for_its_dependency(DependencyStatus says, DependencyStatus expected)
    {
        var cloud = new LocalCloudApp(_dir);
        var ran = 0;
        // Counts its runs, so the test also shows that one request for the status runs the check
        // once.
        cloud.AddCheck(() => { ran++; return says; });

        Assert.Equal(expected, await Answer(cloud));
        Assert.Equal(1, ran);
    }

    [Fact]
    public async Task A_check_that_throws_is_a_failed_check_and_the_later_ones_do_not_run()
    {
        var cloud = new LocalCloudApp(_dir);
        var later = false;
        // The exception becomes the status CheckFailed and does not reach the caller. Checks run
        // in the order they were added, and the first failure ends the round.
        cloud.AddCheck(() => throw new IOException("the scores file is locked"));
        cloud.AddCheck(() => { later = true; return DependencyStatus.Available; });

        Assert.Equal(DependencyStatus.CheckFailed, await Answer(cloud));
        Assert.False(later);
    }

    [Fact]
    public async Task The_check_answers_on_a_worker_thread_and_returns_before_it_is_done()
    {
        using var gate = new ManualResetEventSlim();
        var cloud = new LocalCloudApp(null);
        var caller = Environment.CurrentManagedThreadId;
        // Starts as the caller's own thread, so the last assertion also fails if the check never
        // ran.
        var worker = caller;
        cloud.AddCheck(() =>
        {
            worker = Environment.CurrentManagedThreadId;
            // Holds the check open until the test has seen the unfinished task. The limit frees
            // the worker even if the test fails before it sets the gate.
            gate.Wait(TimeSpan.FromSeconds(20));
            return DependencyStatus.Available;
        });

        var check = cloud.CheckAndFixDependencies();
        // Cannot have completed yet, since the check is waiting for the gate. Had the check run on
        // the calling thread, this line would be reached only after the gate's wait ran out.
        Assert.False(check.IsCompleted);
        gate.Set();

        Assert.Equal(DependencyStatus.Available, await check.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.NotEqual(caller, worker);
    }

    [Theory]
    [InlineData("200 OK", DependencyStatus.Available)]
    [InlineData("404 Not Found", DependencyStatus.Available)]
    [InlineData("503 Service Unavailable", DependencyStatus.ServerUnreachable)]
    public async Task A_configured_server_must_answer_without_a_server_error(string statusLine, DependencyStatus expected)
    {
        using var server = new TinyServer(statusLine);

        // The server's address ends in a slash, so "health" is appended to it and the request line
        // becomes GET /health. A 404 still counts as an answer; of the three statuses only the 503
        // makes the server unreachable.
        Assert.Equal(expected, await Answer(new LocalCloudApp(_dir, new Uri(server.Address, "health"))));
        Assert.Equal(1, server.Requests);
        // The health address the host gives, not the server's root, which is no call and a logged refusal.
        Assert.Equal("GET /health HTTP/1.1", server.FirstRequestLine);
    }

    [Fact]
    public async Task A_server_that_never_answers_is_unreachable_once_the_patience_runs_out()
    {
        // A null status line makes the server accept the connection and stay silent, so the 300
        // milliseconds of patience are what ends the check.
        using var server = new TinyServer(statusLine: null);
        var cloud = new LocalCloudApp(_dir, server.Address, TimeSpan.FromMilliseconds(300));

        Assert.Equal(DependencyStatus.ServerUnreachable, await Answer(cloud));
    }

    [Fact]
    public async Task No_server_listening_is_unreachable()
    {
        // Port 0 lets the system choose a free port. The listener is stopped again straight away,
        // which leaves a port number where nobody listens.
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        var port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();

        Assert.Equal(DependencyStatus.ServerUnreachable, await Answer(new LocalCloudApp(_dir, new Uri($"http://127.0.0.1:{port}/"))));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/")]
    public void Only_http_and_https_servers_are_taken(string address)
    {
        // The constructor itself throws, before any check is asked for.
        Assert.Throws<ArgumentException>(() => new LocalCloudApp(_dir, new Uri(address)));
    }

    [Fact]
    public void The_social_platform_initialises_then_records_each_activation()
    {
        var social = new LocalSocialPlatform();
        var done = 0;

        social.Init(() => done++, _ => { });
        social.ActivateApp();
        social.ActivateApp();

        Assert.True(social.IsInitialized);
        // The callback belongs to Init and runs once; the two activations are counted separately.
        Assert.Equal(1, done);
        Assert.Equal(2, social.Activations);
    }

    [Fact]
    public void The_social_platform_hides_the_game_while_any_of_its_windows_is_open()
    {
        var social = new LocalSocialPlatform();
        var shown = new List<bool>();
        social.Init(() => { }, shown.Add);

        // Windows are counted: the first one to open reports false, the second changes nothing,
        // and closing one of two still leaves the game hidden.
        social.OpenWindow();
        social.OpenWindow();
        social.CloseWindow();
        Assert.Equal(new[] { false }, shown);
        social.CloseWindow();
        // One close more than there were windows. It must not report true again or upset the
        // count.
        social.CloseWindow();

        Assert.Equal(new[] { false, true }, shown);
    }

    [Fact]
    public void Clients_told_to_fail_do_so()
    {
        // Two kinds of failure: Throws raises the exception out of Init, while Declines, below,
        // still calls back but leaves IsInitialized false. A caller therefore has to look at the
        // flag and not rely on the callback.
        Assert.Throws<InvalidOperationException>(() => new LocalSocialPlatform(SocialFailure.Throws).Init(() => { }, _ => { }));
        Assert.Throws<InvalidOperationException>(() => new LocalAdNetwork(failsToStart: true).Initialize());
        var declining = new LocalSocialPlatform(SocialFailure.Declines);
        var done = false;
        declining.Init(() => done = true, _ => { });
        Assert.True(done);
        Assert.False(declining.IsInitialized);
    }

    /// <summary>A loopback listener that answers every request with one status line, or holds it unanswered.</summary>
    private sealed class TinyServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Keeps every accepted connection, so that unanswered ones stay open until Dispose. Locked
        /// because the loop adds to it on another thread.
        /// </summary>
        private readonly List<TcpClient> _held = new();
        private readonly Task _loop;
        private int _requests;
        private string? _firstRequestLine;

        public TinyServer(string? statusLine)
        {
            // The port is known only once the listener has started, so the address is built after
            // this line.
            _listener.Start();
            Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
            _loop = Task.Run(async () =>
            {
                // Serves connections one after another until the listener is stopped.
                while (true)
                {
                    TcpClient client;
                    try { client = await _listener.AcceptTcpClientAsync(); }
                    // Stopped before the first accept began ("not listening") or while waiting for it.
                    catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
                    Interlocked.Increment(ref _requests);
                    lock (_held) _held.Add(client);
                    // Goes back to accepting without reading or closing, so the client sees an
                    // open connection and no reply.
                    if (statusLine == null) continue;
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    // One read is enough for the short requests of these tests, of which just the
                    // first line is used.
                    var read = await stream.ReadAsync(buffer);
                    var request = Encoding.ASCII.GetString(buffer, 0, read);
                    // Stores the line only while the field is still null, so later requests do not
                    // overwrite the first.
                    Interlocked.CompareExchange(ref _firstRequestLine, request.Split("\r\n")[0], null);
                    // The zero length and the close header tell the client that the reply is
                    // complete, so it does not wait for a body.
                    var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {statusLine}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(reply);
                    client.Close();
                }
            });
        }

        public Uri Address { get; }

        public int Requests => Volatile.Read(ref _requests);

        public string? FirstRequestLine => Volatile.Read(ref _firstRequestLine);

        /// <summary>
        /// The order matters: stopping the listener makes the pending accept throw, which ends the
        /// loop; waiting for the loop means no connection is added after the held ones are
        /// disposed.
        /// </summary>
        public void Dispose()
        {
            _listener.Stop();
            _loop.Wait(TimeSpan.FromSeconds(5));
            lock (_held) foreach (var c in _held) c.Dispose();
        }
    }
}
