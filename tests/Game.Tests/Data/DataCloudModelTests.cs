/*
 * Tests the mirror between the player's cloud record and the local store, and the queue that keeps
 * cloud writes in order. OnlineFixture connects a control, a mirror and a local store to an
 * in-memory FakeCloud. A test changes the cloud with Put, runs frames until the expected delivery
 * arrives, and calls Settle before it claims that nothing more came. The queue tests at the end
 * use plain tasks and no frame loop.
 */
using Bulwark.Game;

namespace Bulwark.Game.Tests.Data;

/// <summary>The cloud mirror against an in-memory cloud.</summary>
public class DataCloudModelTests : IDisposable
{
    readonly OnlineFixture _f = new();
    readonly FakeCloud _cloud = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Gives the record of a new player as JSON, after an optional change. Unchanged it holds 500
    /// cash, 200 gold and 2 grenades, the values that later tests expect to hear. The fixed date
    /// keeps the record the same on each run.
    /// </summary>
    static string Node(Action<PlayerData>? change = null)
    {
        var data = DataUtilities.NewPlayerData("Someone", "someone@players.test", new DateTime(2026, 1, 1));
        change?.Invoke(data);
        return PlayerDataJson.Serialize(data);
    }

    [Fact]
    public void NewUserIsCreatedAfterTheCheckAndTheStartListenerFillsTheStore()
    {
        var (control, _, local) = _f.DataServices(_cloud);
        // Taken inside the callback, so it shows what the cloud held at that moment and not at the
        // end of the test.
        string? nodeWhenCalledBack = null;
        bool done = false;
        control.OnInit(() => { done = true; nodeWhenCalledBack = _cloud.Peek("userdata/u1"); });

        Assert.True(_f.RunUntil(() => done));
        Assert.NotNull(nodeWhenCalledBack); // the callback came after the write
        var write = Assert.Single(_cloud.Writes);
        Assert.Equal("userdata/u1", write.Path);
        Assert.True(_f.Logged("IsCompleted"));
        // The callback only promises the write. The local store is filled by a listener, which may
        // deliver later, so this is a second wait.
        Assert.True(_f.RunUntil(() => (int)local.ReadData(DataPath.CURRENT_MISSION)! == 1));
        Assert.Equal(500, local.ReadData(DataPath.CASH));
        // The store must serialise to the very text that was written, so no field is lost or
        // altered on the way through the cloud.
        Assert.Equal(write.Json, PlayerDataJson.Serialize(local.playerData));
    }

    [Fact]
    public void ReturningUserOnAFreshInstallGetsTheCloudCopy()
    {
        // 900 differs from the 500 of a new player, so the value proves that the cloud copy was
        // used.
        _cloud.Put("userdata/u1", Node(d => d.playerInventory!.cash = 900));
        var (control, _, local) = _f.DataServices(_cloud);
        Assert.Equal(0, local.ReadData(DataPath.CASH)); // empty until the node is delivered
        bool done = false;
        control.OnInit(() => done = true);
        Assert.True(_f.RunUntil(() => done && (int)local.ReadData(DataPath.CASH)! == 900));
        // An existing record must not be overwritten by a fresh one at login.
        Assert.Empty(_cloud.Writes);
    }

    [Fact]
    public void HandlersOfOnePathShareOneListenerAndHearEveryChangeOnTheFrameLoop()
    {
        _cloud.Put("userdata/u1", Node());
        var (control, mirror, _) = _f.DataServices(_cloud);
        // RunUntil runs the frames on the test's own thread, so this is the thread that handlers
        // must be called on.
        int frameThread = Environment.CurrentManagedThreadId;
        var first = new List<string>();
        var second = new List<string>();
        var cash = new List<string>();
        var threads = new HashSet<int>();
        control.RegisterValueChanged(DataPath.INVENTORY, json => { first.Add(json); threads.Add(Environment.CurrentManagedThreadId); });
        control.RegisterValueChanged(DataPath.INVENTORY, second.Add);
        control.RegisterValueChanged(DataPath.CASH, cash.Add);

        // Two handlers were registered for the inventory, but the cloud sees one listener for it.
        Assert.Single(_cloud.ListenedPaths, p => p == "value:userdata/u1/playerInventory");
        Assert.Equal(2, mirror.dicOnValueChanged[FakeCloud.Root + "/userdata/u1/playerInventory"].Count);
        // No change has been made yet: a new handler first hears the current value.
        Assert.True(_f.RunUntil(() => first.Count == 1 && second.Count == 1 && cash.Count == 1));
        Assert.Equal("500", cash[0]);

        // Only the cash changes, yet the handlers of the inventory above it hear too, and they get
        // the whole inventory as JSON.
        _cloud.Put("userdata/u1/playerInventory/cash", "450");
        Assert.True(_f.RunUntil(() => first.Count == 2 && second.Count == 2 && cash.Count == 2));
        Assert.Equal("450", cash[1]);
        Assert.Equal(450, PlayerDataJson.Deserialize<PlayerInventory>(second[1])!.cash);
        Assert.Equal(new[] { frameThread }, threads);
    }

    [Fact]
    public void ADisposedHandleStopsDeliveryAndALateListenerHearsTheCurrentValue()
    {
        _cloud.Put("userdata/u1", Node());
        var (control, _, _) = _f.DataServices(_cloud);
        var kept = new List<string>();
        var dropped = new List<string>();
        control.RegisterValueChanged(DataPath.CASH, kept.Add);
        var handle = control.RegisterValueChanged(DataPath.CASH, dropped.Add);
        Assert.True(_f.RunUntil(() => kept.Count == 1 && dropped.Count == 1));

        handle.Dispose();
        handle.Dispose(); // a second dispose does nothing
        _cloud.Put("userdata/u1/playerInventory/cash", "450");
        // The kept handler proves that the change was delivered. Without this wait, silence on the
        // disposed one would prove nothing.
        Assert.True(_f.RunUntil(() => kept.Count == 2));
        _f.Settle();
        Assert.Equal(new[] { "500" }, dropped);

        var late = new List<string>();
        control.RegisterValueChanged(DataPath.CASH, late.Add);
        Assert.True(_f.RunUntil(() => late.Count == 1));
        Assert.Equal("450", late[0]);
        Assert.Equal(new[] { "500", "450" }, kept); // the others hear nothing twice
    }

    [Fact]
    public void AHandleDisposedBeforeTheMirrorStartsNeverDelivers()
    {
        _cloud.Put("userdata/u1", Node());
        // With no user id the mirror is not started, so the registrations below wait until
        // StartMirror.
        var (control, mirror, _) = _f.DataServices(_cloud, uid: null);
        var seen = new List<string>();
        var kept = new List<string>();
        control.RegisterValueChanged(DataPath.CASH, seen.Add).Dispose();
        // The second handler acts as the control: once it has heard the value, the disposed one
        // would have heard it too.
        control.RegisterValueChanged(DataPath.CASH, kept.Add);
        mirror.StartMirror("u1");
        Assert.True(_f.RunUntil(() => kept.Count == 1));
        _f.Settle();
        Assert.Empty(seen);
    }

    [Fact]
    public void ARemovedValueIsNotDelivered()
    {
        _cloud.Put("userdata/u1", Node());
        var (control, _, _) = _f.DataServices(_cloud);
        var seen = new List<string>();
        control.RegisterValueChanged(DataPath.GRENADE, seen.Add);
        Assert.True(_f.RunUntil(() => seen.Count == 1));
        // Writing JSON null removes the value.
        _cloud.Put("userdata/u1/playerInventory/grenade", "null");
        // Lets the removal travel as a change of its own before the next value replaces it.
        _f.Settle();
        _cloud.Put("userdata/u1/playerInventory/grenade", "5");
        Assert.True(_f.RunUntil(() => seen.Count == 2));
        _f.Settle();
        Assert.Equal(new[] { "2", "5" }, seen);
    }

    [Fact]
    public void OtherPlayersNodesAreNeverAskedForNorTransferred()
    {
        // A number that occurs nowhere else, so the search through the delivered JSON below finds
        // any leak of this record.
        _cloud.Put("userdata/u2", Node(d => d.playerInventory!.cash = 123456));
        _cloud.Put("userdata/u1", Node(d => d.playerInventory!.cash = 700));
        var (control, mirror, local) = _f.DataServices(_cloud);
        bool done = false;
        control.OnInit(() => done = true);
        mirror.GetPlayerData(_ => { });
        control.RegisterValueChanged(DataPath.INVENTORY, _ => { });
        Assert.True(_f.RunUntil(() => done && (int)local.ReadData(DataPath.CASH)! == 700));
        // Another player's record appears while the listeners are active, and it must not reach
        // this client either.
        _cloud.Put("userdata/u3", Node());
        _f.Settle();

        // Two forms are allowed: a query filtered to the key u1, or a value below u1's own node.
        Assert.All(_cloud.ListenedPaths, p => Assert.True(p.EndsWith("?key=u1") || p.StartsWith("value:userdata/u1/"), p));
        Assert.All(_cloud.Delivered, d => Assert.StartsWith("userdata/u1", d.Path));
        Assert.DoesNotContain(_cloud.Delivered, d => d.Json?.Contains("123456") == true);
    }

    [Fact]
    public void AFailedReadIsNeverReportedAsAMissingNode()
    {
        _cloud.FailReads = 1;
        var (_, mirror, _) = _f.DataServices(_cloud);
        // Stays null unless the existence callback runs. A false here would make a network error
        // look like a new user, and a record might then be created over the real one.
        bool? exists = null;
        string? failure = null;
        mirror.CheckExistUser(e => exists = e, why => failure = why);
        Assert.True(_f.RunUntil(() => failure != null));
        _f.Settle();
        Assert.Null(exists);
        Assert.Contains("NETWORK_ERROR", failure);
    }

    [Fact]
    public void AFailedCreationLogsIsFaultedAndDoesNotCallBack()
    {
        // The single write fails, so creation must take the failure path and leave nothing in the
        // cloud.
        _cloud.FailWrites = 1;
        var (_, mirror, _) = _f.DataServices(_cloud);
        bool called = false, failed = false;
        mirror.CreateData(() => called = true, _ => failed = true);
        Assert.True(_f.RunUntil(() => failed));
        Assert.False(called);
        Assert.True(_f.Logged("IsFaulted"));
        Assert.True(_f.LoggedContaining("Cloud failure: creating the player's record: NETWORK_ERROR"));
        Assert.Null(_cloud.Peek("userdata/u1"));
    }

    [Fact]
    public void RegistrationsBeforeStartAreBoundWhenTheMirrorStarts()
    {
        _cloud.Put("userdata/u1", Node());
        var (control, mirror, _) = _f.DataServices(_cloud, uid: null);
        var seen = new List<string>();
        control.RegisterValueChanged(DataPath.GOLD, seen.Add);
        // Frames pass before the mirror starts, to show that the registration alone delivers
        // nothing.
        _f.Settle(0.05f);
        Assert.Empty(seen);
        mirror.StartMirror("u1");
        Assert.True(_f.RunUntil(() => seen.Count == 1));
        Assert.Equal("200", seen[0]);
    }
}

public class CloudWriteQueueTests
{
    [Fact]
    public async Task Writes_complete_in_the_order_they_were_made_even_after_a_failure()
    {
        var queue = new CloudWriteQueue();
        // After a delay the writes may continue on pool threads, hence a thread-safe collection.
        var order = new System.Collections.Concurrent.ConcurrentQueue<int>();
        var tasks = new List<Task>();
        for (int i = 0; i < 20; i++)
        {
            // A for loop has one shared variable, so without this copy a lambda that runs later
            // would read a later value of i.
            int n = i;
            tasks.Add(queue.Enqueue(async () =>
            {
                await Task.Delay(n % 3 == 0 ? 15 : 1); // the slow ones would be overtaken if sent side by side
                order.Enqueue(n);
                // Thrown after the number is recorded, so the order still holds all twenty. The
                // failure must reach the caller of this write and must not stop those behind it.
                if (n == 5) throw new InvalidOperationException("network");
            }));
        }
        await Assert.ThrowsAsync<InvalidOperationException>(() => tasks[5]);
        // Task 5 is left out because WhenAll would throw its exception again. The others must
        // complete without error.
        await Task.WhenAll(tasks.Where((_, i) => i != 5));
        Assert.Equal(Enumerable.Range(0, 20), order);
    }
}
