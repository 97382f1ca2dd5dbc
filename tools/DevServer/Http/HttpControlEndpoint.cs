/*
 * Turns control requests into calls on the running HttpFileServer and writes the outcome back as
 * plain text. HttpFileServer.HandleAsync passes in the part of the path after the control prefix,
 * before it logs a request, so control traffic doesn't show up in the counts read here.
 * HandleAsync checks the caller, then picks a branch by command; the fault branch first has
 * TryReadFault build a complete HttpFault from the query, and the answers go out through
 * ReplyAsync. No state is kept here: rules and request records live in the server.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace DevServer.Http;

/// <summary>
/// The file server's control endpoint, for tests in another process: sets and clears faults and reads the request
/// counts. Answers loopback callers only. Under <see cref="HttpFileServer.ControlPrefix"/>:
/// "fault?prefix=P&amp;..." (POST) sets a fault, "clear[?prefix=P]" (POST) clears one or all, "requests?path=P"
/// lists a path's requests as "METHOD PATH RANGE" lines, "counts" lists "PATH COUNT" lines, "reset" (POST)
/// forgets the requests.
/// </summary>
internal static class HttpControlEndpoint
{
    public static async Task HandleAsync(HttpFileServer server, HttpContext context, string command)
    {
        var request = context.Request;
        // A connection with no remote address is refused like a distant one. The check comes
        // before the command is looked at, so other callers can't even learn which commands exist.
        if (context.Connection.RemoteIpAddress is not { } remote || !IPAddress.IsLoopback(remote))
        {
            await ReplyAsync(context, StatusCodes.Status403Forbidden, "loopback only").ConfigureAwait(false);
            return;
        }

        var post = HttpMethods.IsPost(request.Method);
        var query = request.Query;
        switch (command)
        {
            // The method is part of the match: a GET of "fault", "clear" or "reset" falls to the
            // default branch and gets 404, so reading an address can't change state.
            case "fault" when post:
                if (!TryReadFault(query, out var fault, out var error))
                {
                    await ReplyAsync(context, StatusCodes.Status400BadRequest, error).ConfigureAwait(false);
                    return;
                }

                // The new fault replaces the prefix's earlier rule whole: switches set by a
                // previous call are not merged in, and the fail-first counts start again.
                server.SetFault(query["prefix"].ToString(), fault);
                await ReplyAsync(context, StatusCodes.Status200OK, "ok").ConfigureAwait(false);
                return;
            case "clear" when post:
                // Presence of the key decides, not its value, so a prefix given without text still
                // clears one rule rather than all.
                if (query.ContainsKey("prefix"))
                {
                    server.ClearFault(query["prefix"].ToString());
                }
                else
                {
                    server.ClearFaults();
                }

                await ReplyAsync(context, StatusCodes.Status200OK, "ok").ConfigureAwait(false);
                return;
            case "reset" when post:
                server.ClearRequests();
                await ReplyAsync(context, StatusCodes.Status200OK, "ok").ConfigureAwait(false);
                return;
            case "requests":
                var lines = new StringBuilder();
                foreach (var r in server.Requests(query["path"].ToString()))
                {
                    // A request without a Range header shows "-", as in "GET /a.bin -".
                    lines.Append(CultureInfo.InvariantCulture, $"{r.Method} {r.Path} {r.Range ?? "-"}\n");
                }

                await ReplyAsync(context, StatusCodes.Status200OK, lines.ToString()).ConfigureAwait(false);
                return;
            case "counts":
                var counts = new StringBuilder();
                // Sorted by ordinal path so that the output doesn't depend on dictionary order.
                foreach (var (path, count) in server.RequestCounts().OrderBy(static p => p.Key, StringComparer.Ordinal))
                {
                    counts.Append(CultureInfo.InvariantCulture, $"{path} {count}\n");
                }

                await ReplyAsync(context, StatusCodes.Status200OK, counts.ToString()).ConfigureAwait(false);
                return;
            default:
                await ReplyAsync(context, StatusCodes.Status404NotFound, "unknown control command").ConfigureAwait(false);
                return;
        }
    }

    /// <summary>
    /// Starts from a fault with all switches off and adds one per query key. On false the fault may
    /// be half filled and only the error is meant for use; the caller then sets nothing.
    /// </summary>
    private static bool TryReadFault(IQueryCollection query, out HttpFault fault, out string error)
    {
        fault = new HttpFault();
        error = string.Empty;
        if (!query.ContainsKey("prefix"))
        {
            error = "prefix is needed";
            return false;
        }

        foreach (var (key, values) in query)
        {
            // A repeated key has its values joined by commas: "short=1&short=2" reads as "1,2",
            // which TryNumber rejects.
            var value = values.ToString();
            switch (key)
            {
                case "prefix":
                    break;
                case "ignore-range":
                    // Only these exact spellings switch it on; any other value leaves it off
                    // without an error.
                    fault = fault with { IgnoreRange = value is "1" or "true" };
                    break;
                case "not-satisfiable":
                    fault = fault with { NotSatisfiable = value is "1" or "true" };
                    break;
                case "no-length":
                    fault = fault with { NoContentLength = value is "1" or "true" };
                    break;
                case "short":
                    if (!TryNumber(value, out var shortBytes))
                    {
                        error = "short: a byte count";
                        return false;
                    }

                    fault = fault with { ShortBodyBytes = shortBytes };
                    break;
                case "stall-after":
                    if (!TryNumber(value, out var after))
                    {
                        error = "stall-after: a byte count";
                        return false;
                    }

                    // Has no effect without stall-ms, since the server stalls only when StallFor
                    // is set; stall-ms alone stalls before the first byte.
                    fault = fault with { StallAfterBytes = after };
                    break;
                case "stall-ms":
                    if (!TryNumber(value, out var ms))
                    {
                        error = "stall-ms: milliseconds";
                        return false;
                    }

                    fault = fault with { StallFor = TimeSpan.FromMilliseconds(ms) };
                    break;
                case "fail-first":
                    // The upper bound keeps the cast below exact: 2147483648 would wrap to a
                    // negative count, which the fault table treats as no failures.
                    if (!TryNumber(value, out var first) || first > int.MaxValue)
                    {
                        error = "fail-first: a request count";
                        return false;
                    }

                    fault = fault with { FailFirst = (int)first };
                    break;
                case "pace":
                    // Zero is refused because the server takes a rate of 0 as unpaced.
                    if (!TryNumber(value, out var rate) || rate == 0)
                    {
                        error = "pace: bytes a second";
                        return false;
                    }

                    fault = fault with { BytesPerSecond = rate };
                    break;
                default:
                    error = $"unknown switch '{key}'";
                    return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Accepts digits alone, so a sign, a space or a separator fails, as does a value beyond long;
    /// a parsed number is never negative.
    /// </summary>
    private static bool TryNumber(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    private static async Task ReplyAsync(HttpContext context, int status, string text)
    {
        // Ends the text with a single added newline where it lacks one, so "ok" goes out as 3
        // bytes. An empty list stays empty, with Content-Length 0, and isn't mistaken for one
        // blank line.
        var bytes = Encoding.UTF8.GetBytes(text.EndsWith('\n') || text.Length == 0 ? text : text + "\n");
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }
}
