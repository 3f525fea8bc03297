/*
 * Starts a browser process, reads the DevTools port from its error output and connects a web
 * socket to its first page. From then on one background loop reads the socket: replies are matched
 * by number to the callers waiting in SendAsync, load events release OpenAsync, and failures go to
 * the error list. The public operations are thin layers over SendAsync, so they work only while
 * that loop runs. An instance comes from StartAsync and must be disposed, which stops the loop,
 * ends the process and then removes its profile folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dodgeball.Collector.Tests;

/// <summary>
/// Debian's chromium, headless, driven over its DevTools protocol: open a page at a given window size, read
/// values from it, take a screenshot, and keep every console error, uncaught exception and browser log error.
/// </summary>
internal sealed class HeadlessChromium : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _profile;
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Commands still waiting for a reply, by message number. SendAsync adds an entry and the
    /// receiving loop takes it out, on different threads.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonNode?>> _pending = new();
    /// <summary>
    /// Filled by the receiving loop while a test may be reading Errors, hence a concurrent queue;
    /// Errors hands out a snapshot.
    /// </summary>
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly CancellationTokenSource _closing = new();
    private int _nextId;
    /// <summary>
    /// Stays null until the socket is connected, so DisposeAsync can also clean up after a start
    /// that failed earlier.
    /// </summary>
    private Task? _receiver;
    /// <summary>
    /// Completed by the receiving loop. Continuations run elsewhere, because a test resuming on the
    /// loop's own thread would stop it from reading the replies that the test waits for next.
    /// </summary>
    private TaskCompletionSource _loaded = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private HeadlessChromium(Process process, string profile)
    {
        _process = process;
        _profile = profile;
    }

    /// <summary>The browser's path, or null when it is not installed (then the browser tests skip).</summary>
    public static string? Executable =>
        Environment.GetEnvironmentVariable("CHROMIUM") is { Length: > 0 } given ? given
        : new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    /// <summary>Console errors, uncaught exceptions and browser errors (refused loads, blocked scripts) so far.</summary>
    public IReadOnlyList<string> Errors => [.. _errors];

    public static async Task<HeadlessChromium> StartAsync(int width, int height)
    {
        var profile = Directory.CreateTempSubdirectory("collector-chromium-").FullName;
        // A path given in the CHROMIUM variable wins and isn't checked for existence; otherwise
        // the first of the two usual paths that exists is used.
        var start = new ProcessStartInfo(Executable ?? throw new InvalidOperationException("chromium is not installed"))
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // Port 0 lets the browser choose a free port, which is why its output has to be read
        // below. A profile folder of its own keeps instances from sharing cookies, cache or a
        // running process.
        foreach (var arg in new[]
        {
            "--headless=new", "--no-sandbox", "--disable-gpu", "--no-first-run", "--disable-extensions", "--disable-background-networking",
            "--remote-debugging-address=127.0.0.1", "--remote-debugging-port=0", $"--user-data-dir={profile}", $"--window-size={width},{height}", "about:blank",
        })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        // Nobody needs this output, but it has to be drained: a full pipe would block the browser.
        _ = process.StandardOutput.ReadToEndAsync();
        var browser = new HeadlessChromium(process, profile);
        string? endpoint = null;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Ends on the marker line, or with a null line when the browser exits before printing it.
        // If neither happens within 30 seconds, the read is cancelled and throws.
        while (endpoint is null && await process.StandardError.ReadLineAsync(timeout.Token) is { } line)
        {
            const string marker = "DevTools listening on ";
            if (line.StartsWith(marker, StringComparison.Ordinal))
            {
                endpoint = line[marker.Length..].Trim();
            }
        }

        // Keeps emptying the error pipe for the rest of the browser's life, without the start-up
        // timeout.
        _ = process.StandardError.ReadToEndAsync(CancellationToken.None);
        if (endpoint is null)
        {
            await browser.DisposeAsync();
            throw new InvalidOperationException("chromium did not open its DevTools port");
        }

        // The page target of about:blank.
        var port = new Uri(endpoint).Port;
        using var http = new HttpClient();
        var targets = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list"))!.AsArray();
        var page = targets.First(t => (string?)t!["type"] == "page")!;
        await browser._socket.ConnectAsync(new Uri((string)page["webSocketDebuggerUrl"]!), timeout.Token);
        // Has to run before the first command, as SendAsync completes only when this loop reads
        // the reply.
        browser._receiver = Task.Run(browser.ReceiveAsync);
        // Events of a domain are sent only once it is enabled. These three bring console calls and
        // exceptions, log entries, and the load event that OpenAsync waits for.
        await browser.SendAsync("Runtime.enable");
        await browser.SendAsync("Log.enable");
        await browser.SendAsync("Page.enable");
        // Sets the page's viewport itself, at one pixel per unit, so that it matches the requested
        // size. Widths under 600 are treated as mobile: 599 is, 600 isn't.
        await browser.SendAsync("Emulation.setDeviceMetricsOverride", new JsonObject
        {
            ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = width < 600,
        });
        return browser;
    }

    public async Task OpenAsync(string url)
    {
        // Replaced before navigating. The source of an earlier page is already completed and would
        // end the wait at once, and one created after the command could miss a quick load.
        _loaded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await SendAsync("Page.navigate", new JsonObject { ["url"] = url });
        await _loaded.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>The value of a script expression (awaited when it is a promise).</summary>
    public async Task<JsonNode?> EvaluateAsync(string expression)
    {
        // Returning by value gives the JSON itself instead of a handle to an object inside the
        // page.
        var result = await SendAsync("Runtime.evaluate", new JsonObject
        {
            ["expression"] = expression, ["returnByValue"] = true, ["awaitPromise"] = true,
        });
        if (result?["exceptionDetails"] is { } error)
        {
            throw new InvalidOperationException("script failed: " + error.ToJsonString());
        }

        // Null stands both for a script's null and for undefined, which has no value property.
        return result?["result"]?["value"];
    }

    /// <summary>Waits until the expression is true; false when it never became so within the time.</summary>
    public async Task<bool> WaitForAsync(string expression, TimeSpan within)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < within)
        {
            // Only a real boolean true ends the wait; 1 or "true" doesn't. A script that throws
            // ends it too, with the exception from EvaluateAsync, so expressions must tolerate a
            // page that isn't ready.
            if (await EvaluateAsync(expression) is JsonValue value && value.TryGetValue(out bool yes) && yes)
            {
                return true;
            }

            await Task.Delay(100);
        }

        return false;
    }

    public async Task ScreenshotAsync(string path)
    {
        var result = await SendAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png", ["captureBeyondViewport"] = true });
        await File.WriteAllBytesAsync(path, Convert.FromBase64String((string)result!["data"]!));
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first lets the loop leave its pending read quietly. The whole process tree is
        // killed because the browser runs its work in child processes.
        _closing.Cancel();
        try
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        catch (InvalidOperationException)
        {
        }

        if (_receiver is not null)
        {
            // Waits for the loop to finish before the socket under it is disposed. The empty
            // continuation keeps a failure of the loop from being thrown again here.
            await _receiver.ContinueWith(_ => { }, TaskScheduler.Default);
        }

        _socket.Dispose();
        _process.Dispose();
        try
        {
            Directory.Delete(_profile, recursive: true);
        }
        catch (IOException)
        {
            // The browser's last writes may still be landing; the temporary folder is left.
        }
    }

    private async Task<JsonNode?> SendAsync(string method, JsonObject? parameters = null)
    {
        var id = Interlocked.Increment(ref _nextId);
        var answer = new TaskCompletionSource<JsonNode?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, since the reply may arrive before the send call has even
        // returned.
        _pending[id] = answer;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        await _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, _closing.Token);
        // An error reply surfaces here as InvalidOperationException, and a missing one as a
        // TimeoutException after 30 seconds.
        return await answer.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        while (!_closing.IsCancellationRequested && _socket.State == WebSocketState.Open)
        {
            WebSocketReceiveResult part;
            try
            {
                part = await _socket.ReceiveAsync(buffer, _closing.Token);
            }
            catch (Exception error) when (error is OperationCanceledException or WebSocketException)
            {
                return;
            }

            // One message can span several reads, so parts are gathered until the last one. A
            // reply of 150,000 bytes, such as a screenshot, needs at least three reads of this
            // 65,536-byte buffer.
            message.Write(buffer, 0, part.Count);
            if (!part.EndOfMessage)
            {
                continue;
            }

            var node = JsonNode.Parse(message.ToArray());
            message.SetLength(0);
            // Replies carry the number of their command, while events have none and go on to the
            // switch below.
            if (node?["id"] is { } id && _pending.TryRemove((int)id, out var waiting))
            {
                if (node["error"] is { } error)
                {
                    waiting.TrySetException(new InvalidOperationException(error.ToJsonString()));
                }
                else
                {
                    waiting.TrySetResult(node["result"]);
                }

                continue;
            }

            var parameters = node?["params"];
            var kind = parameters?["type"]?.GetValue<string>();
            var level = parameters?["entry"]?["level"]?.GetValue<string>();
            switch (node?["method"]?.GetValue<string>())
            {
                case "Page.loadEventFired":
                    // The load event can also come when nobody waits or when the source is already
                    // completed, so this must not throw on a second call.
                    _loaded.TrySetResult();
                    break;
                case "Runtime.exceptionThrown":
                    _errors.Enqueue("exception: " + parameters?["exceptionDetails"]?.ToJsonString());
                    break;
                // The other console calls, such as log and warning, match no case and are dropped.
                case "Runtime.consoleAPICalled" when kind is "error" or "assert":
                    _errors.Enqueue("console: " + parameters?["args"]?.ToJsonString());
                    break;
                case "Log.entryAdded" when level == "error":
                    _errors.Enqueue("log: " + parameters?["entry"]?["text"] + " " + parameters?["entry"]?["url"]);
                    break;
            }
        }
    }
}
