/*
 * Tests the internet check, which runs a probe in the background and reports through a callback,
 * with a dialog on failure. Most tests replace the probe through ProbeOverride, so they decide its
 * result and timing; the last one makes real requests to the local machine. Answers arrive while
 * the test pumps the world, so each test starts a check, calls PumpUntil and then looks at the
 * answer or the dialog.
 */
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Core;

public class CheckInternetConnectionTests : CoreTestBase
{
    [Fact]
    public void Two_probes_in_quick_succession_answer_only_the_second_caller()
    {
        var pending = new List<TaskCompletionSource<bool>>();
        // Each probe gets a task that stays open until the test completes it, so both checks are
        // in flight together.
        CheckInternetConnection.ProbeOverride = _ =>
        {
            var tcs = new TaskCompletionSource<bool>();
            pending.Add(tcs);
            return tcs.Task;
        };
        var answers = new List<string>();
        var probe = CheckInternetConnection.instance;
        probe.CheckInternet(ok => answers.Add("first " + ok));
        probe.CheckInternet(ok => answers.Add("second " + ok));
        // The abandoned probe finishes first, and successfully, so a check that simply took the
        // earliest result would answer "first True".
        pending[0].SetResult(true);
        pending[1].SetResult(true);
        Assert.True(PumpUntil(() => answers.Count > 0));
        PumpUntil(() => false, 150); // give the abandoned probe every chance to answer
        Assert.Equal(new[] { "second True" }, answers);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_probe_answers_false_and_opens_the_internet_dialog(bool withCallback)
    {
        CheckInternetConnection.ProbeOverride = _ => Task.FromResult(false);
        bool? answer = null;
        // The callback is optional; the dialog has to open with or without one.
        CheckInternetConnection.instance.CheckInternet(withCallback ? ok => answer = ok : null);
        Assert.True(PumpUntil(() => DialogManager.instance.IsOpen(DialogIndex.DialogInternetConnection)));
        // The answer is nullable and Assert.False rejects null, so this also proves that the
        // callback ran.
        if (withCallback) Assert.False(answer);
    }

    [Fact]
    public void A_probe_that_throws_counts_as_failed_and_success_opens_no_dialog()
    {
        // The exception is carried by the returned task, as with a failed web request, and has to
        // reach the caller as a plain false.
        CheckInternetConnection.ProbeOverride = _ => Task.FromException<bool>(new HttpRequestException("down"));
        bool? answer = null;
        CheckInternetConnection.instance.CheckInternet(ok => answer = ok);
        Assert.True(PumpUntil(() => answer != null));
        Assert.False(answer);

        // Closes the dialog left by the failed probe, so that the last check speaks for the
        // successful one alone.
        DialogManager.instance.HideDialog(DialogIndex.DialogInternetConnection);
        CheckInternetConnection.ProbeOverride = _ => Task.FromResult(true);
        answer = null;
        CheckInternetConnection.instance.CheckInternet(ok => answer = ok);
        Assert.True(PumpUntil(() => answer != null));
        Assert.True(answer);
        Assert.False(DialogManager.instance.IsOpen(DialogIndex.DialogInternetConnection));
    }

    [Fact]
    public void The_real_probe_reaches_a_local_page_and_fails_on_a_closed_port()
    {
        using var listener = new System.Net.HttpListener();
        int port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Answers a single request on another thread, leaving the test thread free to pump the
        // world while the probe waits.
        _ = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            ctx.Response.StatusCode = 200;
            ctx.Response.Close();
        });
        GameSettings.Current = new GameSettings { ProbeUrl = $"http://127.0.0.1:{port}/" };
        // The settings are static, so the finally block puts fresh ones back; otherwise later
        // tests would inherit the dead probe address.
        try
        {
            bool? answer = null;
            CheckInternetConnection.instance.CheckInternet(ok => answer = ok);
            Assert.True(PumpUntil(() => answer != null, 5000));
            Assert.True(answer);

            // FreePort has already closed its listener, so nothing accepts connections on this
            // port and the probe fails.
            GameSettings.Current = new GameSettings { ProbeUrl = $"http://127.0.0.1:{FreePort()}/" };
            answer = null;
            CheckInternetConnection.instance.CheckInternet(ok => answer = ok);
            Assert.True(PumpUntil(() => answer != null, 5000));
            Assert.False(answer);
        }
        finally { GameSettings.Current = new GameSettings(); }
    }

    /// <summary>
    /// Asking for port 0 makes the system pick an unused one. The listener is stopped before
    /// returning, so the caller can either bind the port or treat it as closed.
    /// </summary>
    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
