using System.Diagnostics;
using System.Net.Http;

namespace Gulliver.Ads;

/// <summary>
/// One look at whether the device is online: a GET of a well-known page, off the main thread.
/// A request that hangs ends after <see cref="Timeout"/> and counts as offline, so the answer
/// never waits on a dead network. The frame only polls <see cref="Finished"/>. However often it
/// is asked, it sends at most one request per <see cref="MinimumGap"/> of wall-clock time: a look
/// asked for sooner gets the last request's answer at once, so a host stepping frames faster
/// than real time never floods the probe page.
/// </summary>
public sealed class InternetProbe : IDisposable, IThreadPoolWorkItem
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan MinimumGap = TimeSpan.FromSeconds(2);

    private readonly HttpClient _client;
    private readonly Uri? _address;
    private readonly CancellationTokenSource _stop = new();
    // the probe hands itself to the thread pool rather than a new task every time, so the frame
    // that starts a probe (every couple of seconds, for the whole run) leaves no garbage
    private int _state;
    private const int Idle = 0, Asking = 1, Online = 2, Offline = 3;
    private readonly ManualResetEventSlim _answered = new(false);
    private long _lastSent = long.MinValue; // Stopwatch timestamp of the last request sent
    private bool _lastOnline;

    /// <param name="address">The page to fetch; a missing or unusable one makes every probe fail.</param>
    public InternetProbe(string? address) : this(address, Timeout) { }

    internal InternetProbe(string? address, TimeSpan timeout)
    {
        _address = Parse(address);
        _client = new HttpClient { Timeout = timeout };
    }

    /// <summary>Null when the address can be fetched, else why not (for the log; it holds no secret).</summary>
    public static string? Problem(string? address) => address switch
    {
        null or "" => "the internet probe has no address (setting probeUrl)",
        _ when Parse(address) == null => "the internet probe address is not an http or https address (setting probeUrl)",
        _ => null,
    };

    private static Uri? Parse(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) ? uri : null;

    public bool Busy => Volatile.Read(ref _state) != Idle;

    /// <summary>Starts one request on the thread pool; the frame that calls it does no network work.</summary>
    public void Start()
    {
        if (Volatile.Read(ref _state) != Idle || _stop.IsCancellationRequested) return;
        long now = Stopwatch.GetTimestamp();
        if (_lastSent != long.MinValue && Stopwatch.GetElapsedTime(_lastSent, now) < MinimumGap)
        {
            Volatile.Write(ref _state, _lastOnline ? Online : Offline);
            _answered.Set();
            return;
        }
        _lastSent = now;
        _answered.Reset();
        Volatile.Write(ref _state, Asking);
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>
    /// Like <see cref="Finished"/>, but first waits up to <paramref name="wait"/> for the answer:
    /// for a host without a frame budget, which takes the answer at a fixed point of its own clock.
    /// </summary>
    public bool WaitFinished(TimeSpan wait, out bool online)
    {
        if (Volatile.Read(ref _state) == Asking) _answered.Wait(wait);
        return Finished(out online);
    }

    /// <summary>True once the request has ended; <paramref name="online"/> is its outcome.</summary>
    public bool Finished(out bool online)
    {
        int state = Volatile.Read(ref _state);
        online = state == Online;
        if (state != Online && state != Offline) return false;
        Volatile.Write(ref _state, Idle);
        return true;
    }

    void IThreadPoolWorkItem.Execute() => _ = AskAsync();

    private async Task AskAsync()
    {
        bool online;
        try { online = await FetchAsync().ConfigureAwait(false); }
        catch (Exception) { online = false; } // whatever broke the request, the device counts as offline
        _lastOnline = online;
        Volatile.Write(ref _state, online ? Online : Offline);
        _answered.Set();
    }

    private async Task<bool> FetchAsync()
    {
        if (_address == null) return false;
        try
        {
            using var response = await _client.GetAsync(_address, HttpCompletionOption.ResponseContentRead, _stop.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or InvalidOperationException or ObjectDisposedException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        // the token source and the answer signal stay undisposed: a request just starting or
        // ending on the pool may still touch them
        _stop.Cancel();
        _client.Dispose();
    }
}
