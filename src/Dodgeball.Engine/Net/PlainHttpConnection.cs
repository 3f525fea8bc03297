/*
 * Carries one exchange at a time over a blocking socket. Exchange fixes a single deadline, has
 * Connect keep or open the socket, Write assemble the request in _out, and Read parse the answer
 * through _in. The bytes from _inStart up to _inEnd are received but not yet consumed, and the
 * readers take from that window before they call Receive. Inner methods report trouble by
 * throwing; Exchange either retries once on a new connection or closes and lets Fail turn the
 * exception into the request's worker fields. Interrupt is meant for another thread, and _gate
 * covers what it shares with the worker.
 */
using System.Buffers.Text;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dodgeball.Engine.Net;

/// <summary>
/// One kept-alive HTTP/1.1 connection for plain http, used by one worker thread: it writes a request
/// (head and body from the request's own buffers), reads the answer's status line, headers and body
/// (Content-Length, chunked, or up to the close) into the request's answer buffer, and keeps the socket
/// for the next request to the same host. Blocking socket calls with per-call timeouts: a steady
/// exchange on a kept connection allocates nothing. Redirects are answers like any other.
/// </summary>
internal sealed class PlainHttpConnection : IDisposable
{
    /// <summary>
    /// Checked against the unread window before each further receive in ReadHead and ReadLine, so
    /// it also bounds _in: 8,192 bytes double three times to 65,536 and no further.
    /// </summary>
    internal const int MaxHeadBytes = 64 * 1024;

    /// <summary>
    /// Converts between Stopwatch ticks and milliseconds; at a frequency of 1,000,000,000 it is
    /// 1,000,000.
    /// </summary>
    private static readonly long TicksPerMillisecond = Stopwatch.Frequency / 1000;

    /// <summary>
    /// Guards _current, _interrupted and the publishing of a new _socket, so that an abort meets
    /// either this request's socket or nothing.
    /// </summary>
    private readonly object _gate = new();
    private byte[] _out = new byte[4096];
    private byte[] _in = new byte[8192];
    /// <summary>
    /// Start of the unread window in _in. Receive may shift the window to the front, so an index
    /// into _in is good only until the next Receive.
    /// </summary>
    private int _inStart;
    private int _inEnd;
    private Socket? _socket;
    private string? _host;
    private int _port;
    private HttpRequest? _current;
    /// <summary>
    /// Set by Interrupt and cleared at the start of an exchange, so it outlives a retry within the
    /// same exchange.
    /// </summary>
    private bool _interrupted;

    /// <summary>Requests sent on a connection kept from an earlier request.</summary>
    public int ReusedCount { get; private set; }

    /// <summary>Connections opened.</summary>
    public int ConnectCount { get; private set; }

    /// <summary>Sends the request and reads its answer into the request's worker fields; never throws.</summary>
    public void Exchange(HttpRequest request, HttpTarget target)
    {
        // One absolute end for connecting, writing, reading and the retry together, so a second
        // attempt gets only the time that is left. An infinite timeout becomes long.MaxValue,
        // which RemainingMilliseconds recognises.
        var deadline = request.Timeout == Timeout.InfiniteTimeSpan ? long.MaxValue : Stopwatch.GetTimestamp() + (long)(request.Timeout.TotalMilliseconds * TicksPerMillisecond);
        lock (_gate)
        {
            // Registering the request makes Interrupt effective for it, and clearing the flag
            // keeps an earlier request's abort from failing this one.
            _current = request;
            _interrupted = false;
        }
        try
        {
            // A kept connection the server has closed since is only found out by using it: then once
            // more on a new one, as long as no byte of an answer came.
            for (var attempt = 0; ; attempt++)
            {
                // Outside the inner try on purpose: a failure to connect goes straight to the
                // outer catch and is not retried.
                var reused = Connect(target, deadline);
                var answered = false;
                try
                {
                    Write(request, target, deadline);
                    Read(request, deadline, ref answered);
                    return;
                }
                catch (ClosedBeforeAnswerException) when (reused && !answered && attempt == 0 && !request.AbortRequested)
                {
                    // With the socket gone, the next Connect must open a new one and returns
                    // false, so the filters let a second failure through to the outer catch.
                    Close();
                }
                catch (SocketException e) when (reused && !answered && attempt == 0 && !request.AbortRequested && e.SocketErrorCode != SocketError.TimedOut)
                {
                    // A reset or broken pipe on a kept connection is treated like a quiet close. A
                    // timeout is left out of the retry, since waiting has already used up the
                    // shared deadline.
                    Close();
                }
            }
        }
        catch (Exception e)
        {
            // A half-sent request or half-read answer leaves the stream at an unknown position, so
            // the connection cannot serve another request.
            Close();
            Fail(request, e);
        }
        finally
        {
            // From here a late Interrupt for this request no longer matches and cannot shut down a
            // socket kept for the next one.
            lock (_gate)
                _current = null;
        }
    }

    /// <summary>Breaks off the exchange of <paramref name="request"/>, if it is this connection's now (another thread's abort).</summary>
    public void Interrupt(HttpRequest request)
    {
        // Comparing and shutting down under one lock keeps the exchange from moving on to another
        // request in between.
        lock (_gate)
        {
            if (!ReferenceEquals(_current, request) || _socket == null)
                return;
            _interrupted = true;
            try
            {
                // Shutting down wakes a worker blocked in a send or receive, while disposing the
                // socket stays with the worker. The worker's own Close runs outside the gate,
                // hence the tolerance for an already disposed socket.
                _socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already broken: the worker finds out by itself.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
            Close();
    }

    /// <summary>
    /// Also empties the receive window, or leftovers of the old connection would be parsed as the
    /// start of an answer on the new one. Calling it again is harmless, as _socket is then null.
    /// </summary>
    private void Close()
    {
        _socket?.Dispose();
        _socket = null;
        _host = null;
        _inStart = _inEnd = 0;
    }

    private void Fail(HttpRequest request, Exception e)
    {
        request.WorkerCode = 0;
        // Part of a body may already have been counted, and a failed request must not publish it.
        request.WorkerLength = 0;
        request.WorkerResult = HttpResult.ConnectionError;
        // Tested first because an abort reaches the worker disguised as a socket error or an early
        // end of stream. Timeouts come in two shapes, from RemainingMilliseconds and from the
        // socket itself, and get the same text.
        if (request.AbortRequested || _interrupted)
            request.WorkerError = HttpRequest.AbortedError;
        else if (e is TimeoutException || e is SocketException { SocketErrorCode: SocketError.TimedOut })
            request.WorkerError = HttpRequest.TimeoutError;
        else
            request.WorkerError = e.Message;
    }

    // True when a connection kept from before is used.
    private bool Connect(HttpTarget target, long deadline)
    {
        if (_socket != null && _port == target.Port && string.Equals(_host, target.Host, StringComparison.OrdinalIgnoreCase))
        {
            // Readable while idle means closed by the server (or talking out of turn): not reusable.
            if (!_socket.Poll(0, SelectMode.SelectRead) && _inStart == _inEnd)
            {
                ReusedCount++;
                return true;
            }
        }
        Close();
        // An address literal skips the name lookup; otherwise the addresses found are tried in
        // order until one connects.
        var addresses = IPAddress.TryParse(target.Host, out var literal) ? [literal] : Dns.GetHostAddresses(target.Host);
        SocketException? last = null;
        for (var i = 0; i < addresses.Length; i++)
        {
            var socket = new Socket(addresses[i].AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                ConnectWithin(socket, new IPEndPoint(addresses[i], target.Port), deadline);
                // The socket becomes visible to Interrupt only once connected. The flag can
                // already be set here if an abort hit the kept socket just after the retry was
                // decided; throwing stops the new attempt before anything is sent.
                lock (_gate)
                {
                    _socket = socket;
                    if (_interrupted)
                        throw new SocketException((int)SocketError.OperationAborted);
                }
                _host = target.Host;
                _port = target.Port;
                ConnectCount++;
                return false;
            }
            catch (SocketException e)
            {
                // Withdraws a socket that was published just before the abort check threw, so that
                // Interrupt does not find a disposed one.
                lock (_gate)
                {
                    if (ReferenceEquals(_socket, socket))
                        _socket = null;
                }
                socket.Dispose();
                last = e;
                // After a timeout or an abort other addresses are pointless. Any other error, such
                // as a refused connection, moves on to the next address.
                if (e.SocketErrorCode is SocketError.TimedOut or SocketError.OperationAborted)
                    break;
            }
        }
        // Reports the error of the last address tried; HostNotFound stands for a lookup that gave
        // no addresses.
        throw last ?? new SocketException((int)SocketError.HostNotFound);
    }

    // The socket stays in blocking mode all its life: made non-blocking even once, the runtime would
    // carry every later read through its asynchronous machinery, which allocates. Linux bounds a
    // blocking connect by the send timeout.
    private static void ConnectWithin(Socket socket, IPEndPoint endPoint, long deadline)
    {
        socket.SendTimeout = RemainingMilliseconds(deadline);
        try
        {
            socket.Connect(endPoint);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.InProgress or SocketError.WouldBlock)
        {
            // A blocking connect cut short by the send timeout surfaces as one of these codes.
            // Translated, it ends the loop in Connect and Fail reports a timeout.
            throw new SocketException((int)SocketError.TimedOut);
        }
    }

    private static int RemainingMilliseconds(long deadline)
    {
        // Zero tells a socket to wait without limit. That is why an expired deadline must throw
        // below instead of returning 0.
        if (deadline == long.MaxValue)
            return 0;
        // Whole milliseconds, rounded down: at 1,000,000 ticks each, 2,500,000 ticks left give 2,
        // and 900,000 give 0, which counts as expired.
        var left = (deadline - Stopwatch.GetTimestamp()) / TicksPerMillisecond;
        if (left <= 0)
            throw new TimeoutException(HttpRequest.TimeoutError);
        return (int)Math.Min(left, int.MaxValue);
    }

    /// <summary>
    /// Nothing is sent until the head is complete, so a header that is refused halfway never
    /// reaches the server in part.
    /// </summary>
    private void Write(HttpRequest request, HttpTarget target, long deadline)
    {
        var body = request.BodySegment;
        var at = 0;
        Append(ref at, request.Method);
        Append(ref at, " ");
        Append(ref at, target.PathAndQuery);
        Append(ref at, " HTTP/1.1\r\nHost: ");
        Append(ref at, target.Authority);
        Append(ref at, "\r\n");
        var headers = request.HeaderList;
        for (var i = 0; i < headers.Count; i++)
        {
            var (name, value) = (headers[i].Key, headers[i].Value);
            // The framing is this connection's to write.
            if (IsName(name, "host") || IsName(name, "content-length") || IsName(name, "transfer-encoding"))
                continue;
            // A line break in a name or value would end the header early and let the rest pass as
            // further headers or as the body.
            if (!IsToken(name) || !IsFieldValue(value))
                throw new ArgumentException("The header " + name + " cannot be sent: its name or value holds a character HTTP does not allow (a line break, or one outside ASCII)");
            Append(ref at, name);
            Append(ref at, ": ");
            Append(ref at, value);
            Append(ref at, "\r\n");
        }
        // A POST, PUT or PATCH without a body still announces a length of 0, so the server knows
        // not to wait for one. A GET without a body sends no length.
        if (body.Array != null || request.Method is "POST" or "PUT" or "PATCH")
        {
            Append(ref at, "Content-Length: ");
            // Room for 20 digits, more than the 10 an int can need, so the formatting cannot run
            // out of space.
            EnsureOut(at + 20);
            Utf8Formatter.TryFormat(body.Count, _out.AsSpan(at), out var written);
            at += written;
            Append(ref at, "\r\n");
        }
        Append(ref at, "\r\n");
        // One write when the body fits: fewer packets, and no wait on a delayed acknowledgement.
        if (body.Count > 0 && body.Count <= 16 * 1024)
        {
            EnsureOut(at + body.Count);
            body.AsSpan().CopyTo(_out.AsSpan(at));
            at += body.Count;
            SendAll(_out.AsSpan(0, at), deadline);
            return;
        }
        // A body above 16 KiB goes out straight from the caller's buffer after the head, so _out
        // need not grow to its size.
        SendAll(_out.AsSpan(0, at), deadline);
        if (body.Count > 0)
            SendAll(body.AsSpan(), deadline);
    }

    private void SendAll(ReadOnlySpan<byte> bytes, long deadline)
    {
        var socket = _socket!;
        while (bytes.Length > 0)
        {
            // A send may take only part of the bytes. Setting the timeout anew on each pass keeps
            // a slow receiver from stretching the exchange past its deadline.
            socket.SendTimeout = RemainingMilliseconds(deadline);
            var sent = socket.Send(bytes);
            bytes = bytes[sent..];
        }
    }

    private void Append(ref int at, string text)
    {
        // One byte per character is enough because anything beyond ASCII is refused below.
        EnsureOut(at + text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c > 0x7F)
                throw new ArgumentException("Only ASCII can be sent in a request's head: " + text);
            _out[at++] = (byte)c;
        }
    }

    private void EnsureOut(int size)
    {
        // Keeps the bytes already written but replaces the array, so a span over _out must be
        // taken after this call. From 4,096, a need of 5,000 gives 8,192 and a need of 20,000
        // gives 20,000.
        if (size > _out.Length)
            Array.Resize(ref _out, Math.Max(size, _out.Length * 2));
    }

    private void Read(HttpRequest request, long deadline, ref bool answered)
    {
        int code;
        long contentLength;
        bool chunked, close;
        while (true)
        {
            var headEnd = ReadHead(deadline, ref answered);
            ParseHead(headEnd, out code, out contentLength, out chunked, out close, out var reasonStart, out var reasonEnd, out var http10);
            // An HTTP/1.0 answer is treated as closing, whatever its Connection header says.
            close |= http10;
            if (code is >= 100 and < 200)
            {
                // An interim answer (100 Continue): the real one follows.
                _inStart = headEnd;
                continue;
            }
            request.WorkerCode = code;
            // The reason is read out of _in now, because receiving the body may move or overwrite
            // it.
            request.WorkerError = code >= 300 ? StatusLine(http10, code, reasonStart, reasonEnd) : null;
            request.WorkerResult = code >= 300 ? HttpResult.ProtocolError : HttpResult.Success;
            _inStart = headEnd;
            break;
        }

        // The body readers append at WorkerLength, so it must start at zero.
        request.WorkerLength = 0;
        // These answers have no body even when they state a length; waiting for one would last
        // until the deadline.
        if (request.Method == "HEAD" || code is 204 or 304)
        {
        }
        else if (chunked)
        {
            // Chunked framing goes before a Content-Length when an answer carries both.
            ReadChunked(request, deadline);
        }
        else if (contentLength >= 0)
        {
            // Checked as a long, before the cast to int and before any buffer is grown; exactly
            // 16,777,216 bytes still pass.
            if (contentLength > NetSystem.MaxResponseBytes)
                throw TooLarge();
            ReadExactly(request, (int)contentLength, deadline);
        }
        else
        {
            // With neither framing only the server's close marks the end, so the connection cannot
            // be kept.
            ReadToClose(request, deadline);
            close = true;
        }

        // Bytes beyond the answer would be read as the start of the next one.
        if (close || _inStart != _inEnd)
            Close();
        else
            _inStart = _inEnd = 0;
    }

    // Returns the index just past the blank line that ends the head.
    private int ReadHead(long deadline, ref bool answered)
    {
        while (true)
        {
            // Searches the whole window again after each receive, since the four closing bytes may
            // arrive split over two.
            var found = _in.AsSpan(_inStart, _inEnd - _inStart).IndexOf("\r\n\r\n"u8);
            if (found >= 0)
                return _inStart + found + 4;
            if (_inEnd - _inStart >= MaxHeadBytes)
                throw new InvalidDataException("The answer's head is larger than " + MaxHeadBytes + " bytes");
            if (Receive(deadline) == 0)
            {
                // This separate exception is what allows Exchange to retry. Once a byte has come,
                // even of an interim answer, the close is an ordinary failure.
                if (!answered)
                    throw new ClosedBeforeAnswerException();
                throw new IOException("The connection closed in the middle of the answer's head");
            }
            answered = true;
        }
    }

    // Reads more bytes after _inEnd, making room first; 0 when the server closed.
    private int Receive(long deadline)
    {
        // Room is made by shifting first and growing only if unread bytes fill the whole array:
        // with a window from 8,000 to 8,192, 192 bytes move and 8,000 become free. A receive into
        // an empty span would return 0 and pass for a close.
        if (_inStart > 0 && _inEnd == _in.Length)
        {
            Buffer.BlockCopy(_in, _inStart, _in, 0, _inEnd - _inStart);
            _inEnd -= _inStart;
            _inStart = 0;
        }
        if (_inEnd == _in.Length)
            Array.Resize(ref _in, _in.Length * 2);
        var socket = _socket!;
        socket.ReceiveTimeout = RemainingMilliseconds(deadline);
        var got = socket.Receive(_in.AsSpan(_inEnd));
        _inEnd += got;
        return got;
    }

    private void ParseHead(int headEnd, out int code, out long contentLength, out bool chunked, out bool close,
        out int reasonStart, out int reasonEnd, out bool http10)
    {
        // Leaves off the final blank line but keeps the line break before it, so the status line's
        // end is found even without headers: "HTTP/1.1 200 OK" with its blank line is 19 bytes,
        // head is 17 and lineEnd 15.
        var head = _in.AsSpan(_inStart, headEnd - _inStart - 2);
        var lineEnd = head.IndexOf("\r\n"u8);
        var status = head[..lineEnd];
        // Fixed positions: the minor version at 7, a space at 8, the code at 9 to 11 and, if the
        // line goes on, a space at 12.
        if (status.Length < 12 || !status.StartsWith("HTTP/1."u8) || status[8] != (byte)' '
            || !Utf8Parser.TryParse(status.Slice(9, 3), out code, out var digits) || digits != 3 || (status.Length > 12 && status[12] != (byte)' '))
            throw new InvalidDataException("The answer does not start with an HTTP/1.x status line");
        http10 = status[7] == (byte)'0';
        // Positions in _in, not in head. A status line that stops after the code has 12 bytes, so
        // the minimum yields an empty reason.
        reasonStart = _inStart + Math.Min(13, status.Length);
        reasonEnd = _inStart + status.Length;
        // Minus one means no length was given, which Read keeps apart from a stated length of 0.
        contentLength = -1;
        chunked = false;
        close = false;
        var rest = head[(lineEnd + 2)..];
        while (rest.Length > 0)
        {
            var end = rest.IndexOf("\r\n"u8);
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? default : rest[(end + 2)..];
            var colon = line.IndexOf((byte)':');
            if (colon <= 0)
                throw new InvalidDataException("The answer holds a header line without a name");
            var name = line[..colon];
            var value = line[(colon + 1)..].Trim(" \t"u8);
            if (name.Length == 14 && Ascii.EqualsIgnoreCase(name, "content-length"u8))
            {
                // The whole value must be a number, so "12abc" fails. A repeated header is
                // accepted if it agrees; two different lengths would leave the body's end
                // undecided.
                if (!Utf8Parser.TryParse(value, out long length, out var used) || used != value.Length || length < 0 || (contentLength >= 0 && contentLength != length))
                    throw new InvalidDataException("The answer's Content-Length cannot be read");
                contentLength = length;
            }
            else if (name.Length == 17 && Ascii.EqualsIgnoreCase(name, "transfer-encoding"u8))
            {
                // Only a final chunked coding shows where the body ends. "gzip, chunked" passes,
                // and the body is then stored still compressed.
                chunked = EndsWithToken(value, "chunked"u8);
                if (!chunked)
                    throw new InvalidDataException("The answer's transfer coding is not chunked");
            }
            else if (name.Length == 10 && Ascii.EqualsIgnoreCase(name, "connection"u8))
            {
                close |= HasToken(value, "close"u8);
            }
        }
    }

    private string StatusLine(bool http10, int code, int reasonStart, int reasonEnd) =>
        "HTTP/" + (http10 ? "1.0" : "1.1") + " " + code + (reasonEnd > reasonStart ? " " + Encoding.ASCII.GetString(_in, reasonStart, reasonEnd - reasonStart) : "");

    private void ReadExactly(HttpRequest request, int length, long deadline)
    {
        // Sized once for the whole body, because TakeInto does not check for room.
        request.EnsureWorkerCapacity(length);
        while (request.WorkerLength < length)
        {
            // Body bytes that arrived together with the head are used up before the socket is read
            // again.
            if (_inStart == _inEnd && Receive(deadline) == 0)
                throw new IOException("The connection closed in the middle of the answer's body");
            TakeInto(request, length - request.WorkerLength);
        }
    }

    private void ReadToClose(HttpRequest request, long deadline)
    {
        while (true)
        {
            if (_inStart == _inEnd && Receive(deadline) == 0)
                return;
            if (request.WorkerLength + (_inEnd - _inStart) > NetSystem.MaxResponseBytes)
                throw TooLarge();
            request.EnsureWorkerCapacity(request.WorkerLength + (_inEnd - _inStart));
            TakeInto(request, _inEnd - _inStart);
        }
    }

    private void ReadChunked(HttpRequest request, long deadline)
    {
        while (true)
        {
            var line = ReadLine(deadline);
            var size = _in.AsSpan(line.Start, line.Length);
            var semicolon = size.IndexOf((byte)';');
            if (semicolon >= 0)
                size = size[..semicolon];
            size = size.Trim(" \t"u8);
            // The size is hexadecimal: "1a;x=y" gives 26 once the extension is cut. Eight digits
            // can overflow into the sign, as "ffffffff" does, hence the test for a negative chunk.
            if (size.Length == 0 || size.Length > 8 || !Utf8Parser.TryParse(size, out int chunk, out var used, 'x') || used != size.Length || chunk < 0)
                throw new InvalidDataException("The answer's chunk size cannot be read");
            _inStart = line.Next;
            if (chunk == 0)
            {
                // Trailers, up to the blank line.
                while (true)
                {
                    var trailer = ReadLine(deadline);
                    _inStart = trailer.Next;
                    if (trailer.Length == 0)
                        return;
                }
            }
            if (request.WorkerLength + chunk > NetSystem.MaxResponseBytes)
                throw TooLarge();
            // A running total, so chunks are joined end to end: after chunks of 5 and 3 bytes,
            // WorkerLength is 8.
            var target = request.WorkerLength + chunk;
            request.EnsureWorkerCapacity(target);
            while (request.WorkerLength < target)
            {
                if (_inStart == _inEnd && Receive(deadline) == 0)
                    throw new IOException("The connection closed in the middle of a chunk");
                TakeInto(request, target - request.WorkerLength);
            }
            // The line break after the data must follow at once; anything else means the chunk's
            // size and its content are out of step.
            var end = ReadLine(deadline);
            if (end.Length != 0)
                throw new InvalidDataException("A chunk of the answer is longer than its size");
            _inStart = end.Next;
        }
    }

    /// <summary>
    /// Finds a line without consuming it: the caller moves _inStart to Next once it is done with
    /// the bytes.
    /// </summary>
    private (int Start, int Length, int Next) ReadLine(long deadline)
    {
        while (true)
        {
            var found = _in.AsSpan(_inStart, _inEnd - _inStart).IndexOf("\r\n"u8);
            if (found >= 0)
                return (_inStart, found, _inStart + found + 2);
            if (_inEnd - _inStart >= MaxHeadBytes)
                throw new InvalidDataException("A line of the answer is longer than " + MaxHeadBytes + " bytes");
            if (Receive(deadline) == 0)
                throw new IOException("The connection closed in the middle of the answer's body");
        }
    }

    private void TakeInto(HttpRequest request, int most)
    {
        // Takes no more than asked and leaves the rest in the window: asked for 100 with 150
        // unread, it leaves 50 for the framing that follows.
        var take = Math.Min(most, _inEnd - _inStart);
        Buffer.BlockCopy(_in, _inStart, request.WorkerBuffer, request.WorkerLength, take);
        request.WorkerLength += take;
        _inStart += take;
    }

    private static InvalidDataException TooLarge() => new("The answer is larger than " + NetSystem.MaxResponseBytes + " bytes");

    private static bool IsName(string name, string lower) => string.Equals(name, lower, StringComparison.OrdinalIgnoreCase);

    private static bool IsToken(string name)
    {
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            // Refuses spaces, control characters, separators and non-ASCII; an empty name fails at
            // the return.
            if (c <= ' ' || c >= 0x7F || c is ':' or '(' or ')' or ',' or '/' or ';' or '<' or '=' or '>' or '?' or '@' or '[' or '\\' or ']' or '{' or '}' or '"')
                return false;
        }
        return name.Length > 0;
    }

    private static bool IsFieldValue(string value)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c is '\r' or '\n' or '\0' || c > 0x7F)
                return false;
        }
        return true;
    }

    private static bool HasToken(ReadOnlySpan<byte> list, ReadOnlySpan<byte> token)
    {
        // Compares whole items, ignoring case: "keep-alive, Close" holds "close", while "closed"
        // does not.
        while (list.Length > 0)
        {
            var comma = list.IndexOf((byte)',');
            var item = (comma < 0 ? list : list[..comma]).Trim(" \t"u8);
            if (Ascii.EqualsIgnoreCase(item, token))
                return true;
            list = comma < 0 ? default : list[(comma + 1)..];
        }
        return false;
    }

    private static bool EndsWithToken(ReadOnlySpan<byte> list, ReadOnlySpan<byte> token)
    {
        // Only the last item counts: "chunked, gzip" does not end with "chunked".
        var comma = list.LastIndexOf((byte)',');
        var last = (comma < 0 ? list : list[(comma + 1)..]).Trim(" \t"u8);
        return Ascii.EqualsIgnoreCase(last, token);
    }

    /// <summary>The server closed a kept connection before any byte of the answer: safe to try once more on a new one.</summary>
    private sealed class ClosedBeforeAnswerException : IOException
    {
        public ClosedBeforeAnswerException()
            : base("The server closed the connection before answering")
        {
        }
    }
}
