using System.Net;
using System.Net.Http.Headers;
using Ombrel.Engine.Diagnostics;

namespace CorvaneStudio;

/// <summary>
/// The client of the ad configuration server: the fetch of the app's ad data at start-up, which never fails
/// towards its caller and gives up after 4 seconds for the whole exchange, and the push of the mediator's
/// configuration. One per run, with one HTTP client; disposing it cancels what is still running.
/// </summary>
/// <remarks>
/// The address is a setting (flag, environment or settings file), so this is an object made per run rather than
/// a set of static operations. Log lines are written on the caller's thread only; the request itself runs on the
/// thread pool and only hands back its outcome.
/// </remarks>
public sealed class ServerCommunicator : IDisposable
{
    public const string FetchPath = "api/fetch-app-data.php";
    public const string PushPath = "api/push-app-data.php";
    public const string NoServerError = "no ad server is set";
    public const string TimeOutLine = "========== TIME OUT FETCHING JSON ==========";
    public const string FetchErrorLine = "ERROR: Couldn't download the json. ";

    const double SERVER_REQUEST_TIME_OUT = 4.0;

    static readonly string NoAnswer = FormattableString.Invariant($"no answer within {SERVER_REQUEST_TIME_OUT:0} s");

    // After the deadline the cancelled request gets this long to wind down before the caller stops waiting.
    static readonly TimeSpan CancelGrace = TimeSpan.FromMilliseconds(250);

    // A push has no deadline of its own in the protocol; a server that never answers must not hang the tool.
    static readonly TimeSpan PushTimeOut = TimeSpan.FromSeconds(30);

    const int MaxAnswerBytes = 1 << 20;
    const int MaxLoggedChars = 4000;

    readonly Log log;
    readonly string? pushToken;
    readonly HttpClient? client;
    readonly CancellationTokenSource stopping = new();
    readonly TimeProvider time;
    bool disposed;

    /// <param name="linkBase">The server's base address (checked with <see cref="CheckAddress"/>), or null for none.</param>
    /// <param name="pushToken">The bearer token a push is sent with; never written anywhere.</param>
    /// <param name="time">The time the fetch's deadline is counted in; the system's when null.</param>
    public ServerCommunicator(string? linkBase, string? pushToken, Log log, HttpMessageHandler? handler = null, TimeProvider? time = null)
    {
        this.log = log;
        this.time = time ?? TimeProvider.System;
        this.pushToken = string.IsNullOrEmpty(pushToken) ? null : pushToken;
        if (linkBase != null)
        {
            LINK_BASE = CheckAddress(linkBase, out var error) ?? throw new ArgumentException(error, nameof(linkBase));
            client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
            client.Timeout = Timeout.InfiniteTimeSpan;
            client.MaxResponseContentBufferSize = MaxAnswerBytes;
        }
    }

    /// <summary>The server's base address, ending in "/"; null when no server is set.</summary>
    public string? LINK_BASE { get; }

    public static TimeSpan RequestTimeOut => TimeSpan.FromSeconds(SERVER_REQUEST_TIME_OUT);

    /// <summary>
    /// The address as the client uses it (with a closing "/"), or null with <paramref name="error"/> saying what is
    /// wrong: it must be absolute, https (http only for a loopback address), without query or fragment.
    /// </summary>
    public static string? CheckAddress(string text, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            error = $"The ad server address \"{text}\" is not an http(s) address; give one such as https://ads.example.org/.";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            error = $"The ad server address \"{text}\" must use https (plain http is allowed only for a loopback address such as http://127.0.0.1:5080/).";
            return null;
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            error = $"The ad server address \"{text}\" must not carry a query, a fragment or a user name; give only the server's base address.";
            return null;
        }
        var s = uri.GetLeftPart(UriPartial.Path);
        return s.EndsWith('/') ? s : s + "/";
    }

    /// <summary>
    /// The fetch address, its values escaped so that an identifier with "&amp;" or "#" stays one value; with an
    /// install id, that too ("install"), so the server can serve the install's variant of the plan.
    /// </summary>
    public string FetchAddress(string bundleId, string platform, string? install = null) =>
        LINK_BASE + FetchPath + "?b_id=" + Uri.EscapeDataString(bundleId) + "&platform=" + Uri.EscapeDataString(platform)
        + (string.IsNullOrEmpty(install) ? "" : "&install=" + Uri.EscapeDataString(install));

    /// <summary>Sends the fetch at once; <see cref="Finish"/> waits for it. With no server set nothing is sent.</summary>
    public PendingFetch BeginFetch(string bundleId, string platform, string? install = null)
    {
        var sentAt = time.GetTimestamp();
        if (client == null || disposed)
        {
            return new PendingFetch(Task.FromResult(new FetchOutcome(null, NoServerError, false)), null, null, sentAt);
        }
        var deadline = new CancellationTokenSource(RequestTimeOut, time);
        var cancel = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token, deadline.Token);
        var uri = new Uri(FetchAddress(bundleId, platform, install));
        return new PendingFetch(Fetch(client, uri, cancel.Token), cancel, deadline, sentAt);
    }

    static async Task<FetchOutcome> Fetch(HttpClient client, Uri uri, CancellationToken token)
    {
        try
        {
            // The token covers the connection, the headers and the body alike.
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return new FetchOutcome(null, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}", false);
            }
            var body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            return string.IsNullOrEmpty(body) ? new FetchOutcome(null, "the answer has no body", false) : new FetchOutcome(body, null, false);
        }
        catch (OperationCanceledException)
        {
            return new FetchOutcome(null, NoAnswer, true);
        }
        catch (HttpRequestException e)
        {
            return new FetchOutcome(null, e.Message, false);
        }
    }

    /// <summary>
    /// Waits for the fetch up to its deadline, blocking the calling thread without spinning; writes the body or
    /// the error to the log and returns the body, or the empty string for every failure.
    /// </summary>
    public string Finish(PendingFetch fetch)
    {
        var left = RequestTimeOut - time.GetElapsedTime(fetch.SentAt);
        // The protocol blocks the start-up on this one request; it is bounded by the deadline, and at the deadline
        // the request is cancelled and gets a moment to wind down.
#pragma warning disable RS0030 // the one blocking wait the protocol asks for, bounded by the deadline
        if (!fetch.Task.IsCompleted && left > TimeSpan.Zero)
        {
            using var stop = new CancellationTokenSource();
            Task.WhenAny(fetch.Task, Task.Delay(left, time, stop.Token)).Wait();
            stop.Cancel();
        }
        var answered = fetch.Task.Wait(CancelGrace);
#pragma warning restore RS0030
        if (!answered)
        {
            fetch.CancelNow();
            fetch.Release();
            log.Warning(TimeOutLine);
            log.Warning(FetchErrorLine + NoAnswer + "; the request was cancelled");
            return "";
        }
        fetch.Release();
        var outcome = fetch.Task.GetAwaiter().GetResult();
        if (outcome.TimedOut)
        {
            log.Warning(TimeOutLine);
        }
        if (outcome.Body == null)
        {
            // Without a server set, no answer is the expected outcome, not a fault of the run.
            log.Write(ReferenceEquals(outcome.Error, NoServerError) ? LogLevel.Info : LogLevel.Warning, FetchErrorLine + outcome.Error);
            return "";
        }
        log.Info(outcome.Body.Length <= MaxLoggedChars ? outcome.Body : outcome.Body[..MaxLoggedChars] + $"... ({outcome.Body.Length} characters)");
        return outcome.Body;
    }

    public string GetNetworkIdsJson(string bundleId, string platform, string? install = null) => Finish(BeginFetch(bundleId, platform, install));

    /// <summary>
    /// Pushes the mediator's configuration (form field "data") with the push token, and returns the server's
    /// answer. A failure, or an answer that is not a success, throws <see cref="AdServerException"/>.
    /// </summary>
    public string SyncAppWithServer(string appDataJson)
    {
        if (client == null || disposed)
        {
            throw new AdServerException($"Cannot push the ad configuration: {NoServerError}. Set one with --ad-server URL, OMBREL_AD_SERVER or \"adServer\" in settings.json.");
        }
        using var request = new HttpRequestMessage(HttpMethod.Post, LINK_BASE + PushPath)
        {
            Content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", appDataJson)]),
        };
        if (pushToken != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", pushToken);
        }
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        cancel.CancelAfter(PushTimeOut);
        string text;
        HttpStatusCode status;
        try
        {
            // The push is a tool's call, not the game's: it waits for the answer (bounded above).
            (text, status) = Push(client, request, cancel.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException e)
        {
            throw new AdServerException($"The ad server {LINK_BASE} did not answer the push within {PushTimeOut.TotalSeconds:0} s.", e);
        }
        catch (HttpRequestException e)
        {
            throw new AdServerException($"The push to the ad server {LINK_BASE} failed: {e.Message}", e);
        }
        log.Info(text);
        if ((int)status is < 200 or > 299)
        {
            throw new AdServerException($"The ad server refused the push: HTTP {(int)status}. {text}");
        }
        return text;
    }

    static async Task<(string Text, HttpStatusCode Status)> Push(HttpClient client, HttpRequestMessage request, CancellationToken token)
    {
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
        var bytes = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        return (System.Text.Encoding.UTF8.GetString(bytes), response.StatusCode);
    }

    /// <summary>How long one batch of ad event counts may take to be sent and answered.</summary>
    public static readonly TimeSpan EventPostTimeOut = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Sends a batch of ad event counts (POST api/ad-events, JSON, the app's event key as bearer) once
    /// <paramref name="after"/> is done, on the thread pool; the task gives the HTTP status, or -1 when no answer came
    /// (refused, cut, or not within <see cref="EventPostTimeOut"/>). Never throws and never blocks the caller.
    /// </summary>
    public Task<int> PostEvents(string batchJson, string eventKey, Task? after = null)
    {
        if (client == null || disposed)
        {
            return Task.FromResult(-1);
        }
        var address = new Uri(LINK_BASE + Ombrel.Ads.Documents.AdEventBatch.Path);
        var token = stopping.Token;
        return Task.Run(async () =>
        {
            try
            {
                if (after != null)
                {
                    await after.ConfigureAwait(false);
                }
                using var cancel = CancellationTokenSource.CreateLinkedTokenSource(token);
                cancel.CancelAfter(EventPostTimeOut);
                using var request = new HttpRequestMessage(HttpMethod.Post, address)
                {
                    Content = new StringContent(batchJson, System.Text.Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", eventKey);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                return (int)response.StatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or ObjectDisposedException)
            {
                return -1;
            }
        });
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        stopping.Cancel();
        client?.Dispose();
        stopping.Dispose();
    }
}
