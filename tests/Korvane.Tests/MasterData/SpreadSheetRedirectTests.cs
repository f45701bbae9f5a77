/*
 * Runs SpreadSheetUtility.LoadCSVDatasAsync over loopback sockets to pin down which redirects it
 * follows, what it logs on refusal and how many hops it allows. A test sets the servers' answer
 * delegates, downloads inside log.Start, then checks the table, the log and what the servers
 * recorded. xUnit builds a new instance for each case, so recordings are not shared. TinyServer
 * works on pool tasks, which is why its count and path list are read with Volatile or under a
 * lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvane.Common;

namespace Korvane.Tests.MasterData;

/// <summary>The download against a real server on this machine that answers with redirects of every kind.</summary>
public sealed class SpreadSheetRedirectTests : IDisposable
{
    private readonly TinyServer _sheets = new();

    // Where a followed ftp or gopher redirect would land: it must never see a connection.
    private readonly TinyServer _elsewhere = new();

    public void Dispose()
    {
        _sheets.Dispose();
        _elsewhere.Dispose();
    }

    private SpreadSheetOptions Options => new() { baseAddress = $"http://127.0.0.1:{_sheets.port}", timeout = TimeSpan.FromSeconds(20) };

    private const string Sheet = "\"level\",\"name\"\n\"1\",\"x\"";

    /// <summary>
    /// The {elsewhere} mark is replaced within the test, because the port is known only once the
    /// server runs. An empty location makes Redirect leave the header out.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "file:///etc/passwd", "to a file: address, which is not followed" },
        { "file:", "to an address that cannot be read" },
        { "data:text/csv,%221%22", "to a data: address, which is not followed" },
        { "javascript:alert(1)", "to a javascript: address, which is not followed" },
        { "ftp://127.0.0.1:{elsewhere}/sheet.csv", "to a ftp: address, which is not followed" },
        { "gopher://127.0.0.1:{elsewhere}/1", "to a gopher: address, which is not followed" },
        { "", "without a redirect target" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_redirect_away_from_the_web_is_a_logged_failure_that_gives_nothing(string location, string logged)
    {
        _sheets.answer = _ => Redirect(302, location.Replace("{elsewhere}", _elsewhere.port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        using var log = LogCapture.Detached();

        var table = await log.Start(() => SpreadSheetUtility.LoadCSVDatasAsync("book", "Tasks", Options));

        Assert.Null(table);
        // The server's status line says "Moved", yet "Found" is expected: the name in the message
        // follows from the code 302, not from the text received.
        Assert.Equal($"Spreadsheet download of sheet \"Tasks\" failed: status 302 (Found) {logged}.", Assert.Single(log.errors));
        Assert.Equal(0, _elsewhere.connections);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task A_web_redirect_is_followed_relative_or_to_another_host(int status)
    {
        _elsewhere.answer = path => path == "/export" ? Ok(Sheet) : NotFound();
        // Two hops in one download: the sheet address leads to the relative /moved on the same
        // server, and that leads to an absolute address on the other port.
        _sheets.answer = path => path.StartsWith("/spreadsheets/", StringComparison.Ordinal)
            ? Redirect(status, "/moved")
            : Redirect(status, $"http://127.0.0.1:{_elsewhere.port}/export");
        using var log = LogCapture.Detached();

        var table = await log.Start(() => SpreadSheetUtility.LoadCSVDatasAsync("book", "Tasks", Options));

        Assert.NotNull(table);
        Assert.Equal(new[] { "1", "x" }, table[1]);
        Assert.Empty(log.problems);
        Assert.Equal(new[] { "/spreadsheets/d/book/gviz/tq?tqx=out:csv&sheet=Tasks", "/moved" }, _sheets.paths);
    }

    [Fact]
    public async Task A_redirect_loop_ends_after_a_few_hops()
    {
        _sheets.answer = _ => Redirect(302, "/again");
        using var log = LogCapture.Detached();

        var table = await log.Start(() => SpreadSheetUtility.LoadCSVDatasAsync("book", "Tasks", Options));

        Assert.Null(table);
        Assert.Equal($"Spreadsheet download of sheet \"Tasks\" failed: more than {SpreadSheetUtility.MaxRedirects} redirects.", Assert.Single(log.errors));
        // The first request plus one for each allowed redirect; the redirect after that is refused
        // without another request.
        Assert.Equal(SpreadSheetUtility.MaxRedirects + 1, _sheets.paths.Count);
    }

    private static string Redirect(int status, string location) =>
        $"HTTP/1.1 {status} Moved\r\n" + (location.Length > 0 ? $"Location: {location}\r\n" : "") + "Content-Length: 0\r\nConnection: close\r\n\r\n";

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters; the two differ as soon as the body holds
    /// non-ASCII text.
    /// </summary>
    private static string Ok(string body) =>
        $"HTTP/1.1 200 OK\r\nContent-Type: text/csv\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    private static string NotFound() => "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";

    /// <summary>One loopback port that answers each request (by its path) with a raw response, one per connection.</summary>
    private sealed class TinyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free one. The real number can be read from LocalEndpoint
        /// only after Start, which the constructor calls.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly List<string> _paths = new();
        private int _connections;

        public Func<string, string> answer = _ => NotFound();

        public TinyServer()
        {
            _listener.Start();
            _ = Task.Run(AcceptAll);
        }

        public int port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public int connections => Volatile.Read(ref _connections);

        public IReadOnlyList<string> paths
        {
            get { lock (_paths) return _paths.ToArray(); }
        }

        private async Task AcceptAll()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
                // Counted on accept, before anything is read, so a client that connects and sends
                // nothing still shows up.
                Interlocked.Increment(ref _connections);
                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var head = new StringBuilder();
                    var buffer = new byte[4096];
                    // TCP may deliver the request head in pieces, so reading goes on until the
                    // blank line that ends it. A read of 0 means the client closed early, and no
                    // path is recorded.
                    while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        var read = await stream.ReadAsync(buffer, _stop.Token);
                        if (read == 0) return;
                        head.Append(Encoding.ASCII.GetString(buffer, 0, read));
                    }
                    // "GET /moved HTTP/1.1" split at spaces has the path at index 1.
                    var path = head.ToString().Split(' ')[1];
                    // Recorded before the answer is sent, so a test that has its response will
                    // find the path in the list.
                    lock (_paths) _paths.Add(path);
                    await stream.WriteAsync(Encoding.UTF8.GetBytes(answer(path)), _stop.Token);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
                {
                    // The client went away; nothing to answer.
                }
            }
        }

        public void Dispose()
        {
            // Cancelling ends a pending accept, read or write; the catch filters turn that into a
            // quiet exit.
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
