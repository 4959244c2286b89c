using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Probes the network with one GET of a configured page; at most one probe at a time.</summary>
public class CheckInternetConnection : Singleton<CheckInternetConnection>
{
    static readonly HttpClient Http = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>Replaces the web request in tests: returns whether the probe succeeded.</summary>
    public static Func<string, Task<bool>>? ProbeOverride { get => S.ProbeOverride; set => S.ProbeOverride = value; }

    sealed class Seams { public Func<string, Task<bool>>? ProbeOverride; }

    static Seams S => WorldServices.Get<Seams>();

    int _generation;

    public void CheckInternet(Action<bool>? callback)
    {
        // a probe still in flight is abandoned: its caller is never answered
        StopAllSequences();
        int generation = ++_generation;
        string url = GameSettings.Current.ProbeUrl;
        Task<bool> probe = ProbeOverride != null ? ProbeOverride(url) : Probe(url);
        probe.ContinueWith(t =>
        {
            bool ok = t.Status == TaskStatus.RanToCompletion && t.Result;
            MainThread.Post(() =>
            {
                if (generation != _generation || IsDestroyed) return;
                if (!ok)
                {
                    callback?.Invoke(false);
                    DialogManager.instance.ShowDialog(DialogIndex.DialogInternetConnection, null, null);
                }
                else callback?.Invoke(true);
            });
        }, TaskScheduler.Default);
    }

    static async Task<bool> Probe(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        try
        {
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception) { return false; }
    }
}
