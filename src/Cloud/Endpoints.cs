/*
 * Answers the service's HTTP routes: accounts, the players' JSON tree, change streams, buying a
 * gun, achievement progress and a health check. Map ties the routes to handlers; those for a
 * player's data first call Authenticate, then check the path or body, and only then touch storage.
 * Tree reads and changes go through NodeStore, where a change runs as a callback on an edit, while
 * achievement progress is a table of its own read and written through IDatabase. Refusals are
 * thrown as ApiException, so a handler that goes on has passed its checks. Body reading and
 * answers share the small helpers at the end of the class.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bulwark.Cloud.Accounts;
using Bulwark.Cloud.Http;
using Bulwark.Cloud.Rules;
using Bulwark.Cloud.Storage;
using Bulwark.Cloud.Streams;
using Bulwark.Cloud.Tree;

namespace Bulwark.Cloud;

internal sealed class Endpoints(CloudOptions o, IDatabase db, AccountService accounts, NodeStore nodes, NodeRules rules, IHostApplicationLifetime lifetime,
    ILoggerFactory logs)
{
    private readonly ILogger _log = logs.CreateLogger("Bulwark.Cloud");

    /// <summary>
    /// Tree and stream routes are mapped both with a catch-all and bare, and both forms reach the
    /// same handler. The handlers never read the "path" route value: they cut the path out of the
    /// request themselves, so a prefix changed here must also change in the string the handler
    /// passes to UserPath or, for streams, in Stream.
    /// </summary>
    public void Map(WebApplication app)
    {
        app.MapMethods("/health", ["GET", "HEAD"], Health);

        app.MapPost("/api/auth/signup", async ctx =>
        {
            var body = await ReadObjectAsync(ctx);
            await WriteJson(ctx, Session(await accounts.SignUpAsync(Str(body, "email"), Str(body, "password"), Address(ctx))));
        });
        app.MapPost("/api/auth/signin", async ctx =>
        {
            var body = await ReadObjectAsync(ctx);
            await WriteJson(ctx, Session(await accounts.SignInAsync(Str(body, "email"), Str(body, "password"), Address(ctx))));
        });
        app.MapPost("/api/auth/anonymous", async ctx => await WriteJson(ctx, Session(await accounts.SignInAnonymouslyAsync(Address(ctx)))));
        // The refresh token in the body is the only thing handed on, so a client whose id token
        // has run out can still get a new session here.
        app.MapPost("/api/auth/refresh", async ctx =>
        {
            var body = await ReadObjectAsync(ctx);
            await WriteJson(ctx, Session(await accounts.RefreshAsync(Str(body, "refreshToken"))));
        });
        app.MapPost("/api/auth/signout", async ctx =>
        {
            var body = await ReadObjectAsync(ctx);
            await accounts.SignOutAsync(Str(body, "refreshToken"), ctx);
            await WriteJson(ctx, new JsonObject { ["ok"] = true });
        });
        app.MapGet("/api/auth/me", async ctx =>
        {
            var user = accounts.Authenticate(ctx);
            await WriteJson(ctx, new JsonObject { ["uid"] = user.Uid, ["expiresAt"] = user.Expires.ToString("O", CultureInfo.InvariantCulture) });
        });

        app.MapGet("/api/db/{**path}", ReadValue);
        app.MapGet("/api/db", ReadValue);
        app.MapPut("/api/db/{**path}", SetValue);
        app.MapPut("/api/db", SetValue);
        app.MapPatch("/api/db/{**path}", UpdateValue);
        app.MapPatch("/api/db", UpdateValue);
        app.MapDelete("/api/db/{**path}", DeleteValue);
        app.MapDelete("/api/db", DeleteValue);
        app.MapPost("/api/increment/{**path}", IncrementValue);
        app.MapPost("/api/increment", IncrementValue);

        app.MapGet("/api/stream/value/{**path}", ctx => Stream(ctx, childAdded: false));
        app.MapGet("/api/stream/value", ctx => Stream(ctx, childAdded: false));
        app.MapGet("/api/stream/child-added/{**path}", ctx => Stream(ctx, childAdded: true));
        app.MapGet("/api/stream/child-added", ctx => Stream(ctx, childAdded: true));

        app.MapPost("/api/data/buygun", BuyGun);

        app.MapGet("/api/achievements", ListAchievements);
        app.MapGet("/api/achievements/{id}", GetAchievement);
        app.MapPost("/api/achievements/{id}", ReportAchievement);
    }

    /// <summary>
    /// 200 "ok" when the database answers within two seconds, else 503; the kind of database in a header. What
    /// failed goes to the log only: the answer is public and the error may name the database's address.
    /// </summary>
    private async Task Health(HttpContext ctx)
    {
        // Two things end the check: the caller leaving or the two seconds running out. Both reach
        // CheckAsync through the one token.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
        timeout.CancelAfter(TimeSpan.FromSeconds(2));
        var error = await db.CheckAsync(timeout.Token);
        ctx.Response.Headers["X-Database"] = db.Kind;
        if (error is null) await WriteRaw(ctx, 200, "ok", "text/plain; charset=utf-8");
        else
        {
            _log.LogWarning("health: the database does not answer: {Error}", error);
            await WriteRaw(ctx, 503, $"database {db.Kind} unavailable", "text/plain; charset=utf-8");
        }
    }

    // ---- the tree ----

    private (string uid, string[] rel, string full) UserPath(HttpContext ctx, AuthUser user, string prefix)
    {
        // The rest of the path after the prefix is parsed, so with prefix "/api/db" the request
        // /api/db/userdata/u1/playerInfo leaves /userdata/u1/playerInfo. For user u1 that gives
        // rel ["playerInfo"], which is relative to the player's own node.
        var raw = ctx.Request.Path.Value is { } p && p.Length >= prefix.Length ? p[prefix.Length..] : "";
        var segs = TreePath.Parse(raw, o);
        // The length test must come first, as it guards segs[0] and segs[1]. Exactly two segments
        // are allowed and give an empty rel, which stands for the player's whole node.
        if (segs.Length < 2 || segs[0] != TreePath.UserRoot || segs[1] != user.Uid)
            throw ApiException.Forbidden("only userdata/<your uid> and the paths below it may be read or written");
        return (user.Uid, segs[2..], TreePath.Join(segs));
    }

    private async Task ReadValue(HttpContext ctx)
    {
        var user = accounts.Authenticate(ctx);
        var (uid, rel, _) = UserPath(ctx, user, "/api/db");
        await WriteRaw(ctx, 200, await nodes.ReadJsonAsync(uid, rel));
    }

    /// <summary>
    /// Puts the body in place of whatever is at the path. A body of JSON null arrives as a null
    /// value and makes the same Set call as DeleteValue.
    /// </summary>
    private async Task SetValue(HttpContext ctx)
    {
        var user = accounts.Authenticate(ctx);
        var (uid, rel, _) = UserPath(ctx, user, "/api/db");
        var value = await ReadJsonAsync(ctx);
        // a value already placed in a node that was then undone (another node wrote first) is placed again as a copy
        await nodes.MutateAsync(uid, edit => { edit.Set(rel, value?.Parent is null ? value : value.DeepClone()); return 0; });
        await WriteJson(ctx, new JsonObject { ["ok"] = true });
    }

    /// <summary>
    /// Changes several children below the path in one edit, leaving the merge itself to
    /// edit.Update. The checks run over the whole body before MutateAsync, so one bad name refuses
    /// the entire update.
    /// </summary>
    private async Task UpdateValue(HttpContext ctx)
    {
        var user = accounts.Authenticate(ctx);
        var (uid, rel, _) = UserPath(ctx, user, "/api/db");
        if (await ReadJsonAsync(ctx, checkNames: false) is not JsonObject children)
            throw ApiException.BadRequest("NOT_AN_OBJECT", "an update takes a JSON object of children");
        // member names may be relative paths; check them before anything is written
        foreach (var (key, value) in children)
        {
            // The key is parsed as a path because a name such as "playerInfo/level" may reach down
            // more than one step. Names inside the value are plain member names and get the
            // stricter check that ReadJsonAsync was told to leave out.
            if (TreePath.Parse(key, o).Length == 0) throw ApiException.BadRequest("BAD_PATH", "update member names must not be empty");
            TreePath.CheckMemberNames(value, o);
        }
        // The entries are copied to a list before the object is cleared, because Clear would
        // otherwise lose them. A JsonNode can have only one parent, so the values must leave the
        // request body before they can join the stored tree.
        var entries = children.ToList();
        children.Clear(); // detach the values so they can be re-parented
        await nodes.MutateAsync(uid, edit => { edit.Update(rel, entries, o); return 0; });
        await WriteJson(ctx, new JsonObject { ["ok"] = true });
    }

    private async Task DeleteValue(HttpContext ctx)
    {
        var user = accounts.Authenticate(ctx);
        var (uid, rel, _) = UserPath(ctx, user, "/api/db");
        await nodes.MutateAsync(uid, edit => { edit.Set(rel, null); return 0; });
        await WriteJson(ctx, new JsonObject { ["ok"] = true });
    }

    /// <summary>
    /// Adds {"delta":N} to the number at the path. With "floor":F the result may not fall below F (409
    /// BELOW_FLOOR, nothing changes): this is how a price is charged only when the balance covers it. Numbers
    /// the rules keep at 0 or above (currencies, counts) have that floor without asking.
    /// </summary>
    private async Task IncrementValue(HttpContext ctx)
    {
        var user = accounts.Authenticate(ctx);
        var (uid, rel, _) = UserPath(ctx, user, "/api/increment");
        // the names of "deltas" are relative paths, each parsed and checked below; nothing of the body is stored as sent
        var body = await ReadJsonAsync(ctx, checkNames: false);
        // A body with "deltas" takes this branch whatever else it holds, so a "delta" or "floor"
        // beside it is ignored. The floors in that branch come from the rules alone.
        if (body is JsonObject many && many.TryGetPropertyValue("deltas", out var deltas))
        {
            await IncrementMany(ctx, uid, rel, deltas);
            return;
        }
        // A bare number works as well as an object: 5 means the same as {"delta":5}. An object
        // without "delta" falls through as itself and is refused below, since it is not a number.
        var delta = body is JsonObject obj && obj.TryGetPropertyValue("delta", out var d) ? d : body;
        if (delta is not JsonValue dv || dv.GetValueKind() != JsonValueKind.Number)
            throw ApiException.BadRequest("NOT_A_NUMBER", "an increment takes {\"delta\": <number>}");
        long? floor = null;
        // A floor of null counts as no floor given. Any other value that is not a whole number
        // refuses the request instead of being dropped, so a caller never gets an unguarded charge
        // by mistake.
        if (body is JsonObject withFloor && withFloor.TryGetPropertyValue("floor", out var f) && f is not null)
        {
            if (!TryLong(f, out var fl)) throw ApiException.BadRequest("NOT_A_NUMBER", "floor must be a whole number");
            floor = fl;
        }
        // The higher of the two floors wins. With a rule floor of 0, a request for -10 or for none
        // ends at 0, while a request for 5 stays at 5.
        if (rules.FloorOf(rel) is { } ruleFloor && (floor is null || floor < ruleFloor)) floor = ruleFloor;
        // The new number is turned into text inside the callback, while the edit is current, and
        // is already JSON when it is joined into the answer.
        var result = await nodes.MutateAsync(uid, edit => edit.Increment(rel, dv, floor).ToJsonString());
        await WriteRaw(ctx, 200, "{\"value\":" + result + "}");
    }

    /// <summary>
    /// {"deltas":{"rel/path":N,...}} adds each N below the path in one change: all of them or, when one would take
    /// its number below the floor the rules give it (409 BELOW_FLOOR), none. A price and the goods it buys are
    /// settled together this way, so a lost connection can never take one without the other.
    /// </summary>
    private async Task IncrementMany(HttpContext ctx, string uid, string[] rel, JsonNode? deltas)
    {
        if (deltas is not JsonObject members || members.Count == 0)
            throw ApiException.BadRequest("NOT_AN_OBJECT", "deltas takes a JSON object of relative paths and numbers");
        // Every member is checked and collected here before the edit starts, so a malformed entry
        // is refused without opening a change.
        var steps = new List<(string key, string[] path, JsonValue delta)>();
        foreach (var (key, value) in members)
        {
            if (value is not JsonValue dv || dv.GetValueKind() != JsonValueKind.Number)
                throw ApiException.BadRequest("NOT_A_NUMBER", $"deltas/{key} must be a number");
            var sub = TreePath.Parse(key, o);
            if (sub.Length == 0) throw ApiException.BadRequest("BAD_PATH", "delta member names must not be empty");
            // The key was parsed on its own, so the depth limit has to be tested again on the
            // joined path: a rel of 3 segments and a key of 2 make 5.
            string[] full = [.. rel, .. sub];
            if (full.Length > o.MaxPathDepth) throw ApiException.BadRequest("PATH_TOO_DEEP", $"path has more than {o.MaxPathDepth} segments");
            // The copy has no parent, so the edit can use it without tying it to the request body.
            steps.Add((key, full, (JsonValue)dv.DeepClone()));
        }
        // The answer object is created inside the callback because the callback can run again when
        // another node wrote first; a second run then starts with no values from the first.
        var result = await nodes.MutateAsync(uid, edit =>
        {
            var values = new JsonObject();
            // Each result is copied because a node that already has a parent cannot be added to
            // another object. The answer uses the client's own keys, not the joined paths, so it
            // can be matched to the request.
            foreach (var (key, path, delta) in steps) values[key] = edit.Increment(path, delta, rules.FloorOf(path)).DeepClone();
            return values.ToJsonString();
        });
        await WriteRaw(ctx, 200, "{\"values\":" + result + "}");
    }

    // ---- change streams ----

    private async Task Stream(HttpContext ctx, bool childAdded)
    {
        // Serves one server-sent event stream until the client leaves, the token expires, the
        // subscription is closed or the program stops. The user's expiry is read once here, so a
        // stream cannot outlive the token it was opened with.
        var user = accounts.Authenticate(ctx);
        var prefix = childAdded ? "/api/stream/child-added" : "/api/stream/value";
        var key = ctx.Request.Query["key"].ToString();
        string? filter = null;
        // A missing key reads as an empty string and leaves the filter null, meaning no filter.
        if (key.Length > 0)
        {
            if (!childAdded) throw ApiException.BadRequest("BAD_REQUEST", "key applies to child-added streams only");
            TreePath.CheckKey(key, o, "key");
            filter = key;
        }

        Subscription sub;
        var raw = ctx.Request.Path.Value![prefix.Length..];
        var segs = TreePath.Parse(raw, o);
        // This matches exactly one segment, "userdata", which UserPath would refuse for having
        // fewer than two. A missing key leaves the filter null and so fails the test below too.
        if (childAdded && segs is [TreePath.UserRoot])
        {
            // "userdata" itself is closed; a player may only watch for their own entry appearing in it.
            if (filter != user.Uid)
                throw ApiException.Forbidden("child-added on userdata needs key=<your uid>");
            sub = new Subscription(user.Uid, user.Family, null, true, filter, TreePath.UserRoot, o.StreamQueueBytes);
        }
        else
        {
            var (uid, rel, full) = UserPath(ctx, user, prefix);
            sub = new Subscription(uid, user.Family, rel, childAdded, filter, full, o.StreamQueueBytes);
        }

        // Subscribing comes before the first byte of the response, so a failure here can still be
        // answered with an error status. It also stays outside the try, so the finally block only
        // undoes a subscription that was made.
        await nodes.SubscribeAsync(sub);
        // Shutdown is linked in because an open stream would otherwise keep its request running
        // while the program tries to stop.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, lifetime.ApplicationStopping);
        var pieces = new List<byte[]>();
        try
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "text/event-stream; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-cache";
            // Asks a proxy in front of the service not to hold events back in a buffer.
            ctx.Response.Headers["X-Accel-Buffering"] = "no";
            // A line starting with a colon is a comment in an event stream and raises no event.
            // Flushing it at once lets the client see the stream as open before anything has
            // changed.
            await ctx.Response.WriteAsync(": connected\n\n", stop.Token);
            await ctx.Response.Body.FlushAsync(stop.Token);
            while (!stop.IsCancellationRequested)
            {
                // Worked out anew on each pass, because time has gone by in the wait and in any
                // budget delay.
                var remaining = user.Expires - o.Clock.GetUtcNow();
                if (remaining <= TimeSpan.Zero)
                {
                    // The client refreshes its token and opens the stream again.
                    await ctx.Response.WriteAsync("event: revoked\ndata: {\"error\":\"TOKEN_EXPIRED\"}\n\n", stop.Token);
                    break;
                }
                // Waits for the shorter of the two times, so expiry is noticed promptly. With 10
                // seconds left and a keep-alive of 30, the wait ends after 10, a ping goes out,
                // and the next pass sends the revoked event.
                if (!await sub.WaitAsync(remaining < o.StreamKeepAlive ? remaining : o.StreamKeepAlive, stop.Token))
                {
                    await ctx.Response.WriteAsync(": ping\n\n", stop.Token);
                    await ctx.Response.Body.FlushAsync(stop.Token);
                    continue;
                }
                // over the player's send budget: wait, then send whatever is latest by then
                if (sub.Budget?.Debt() is { } debt && debt > TimeSpan.Zero) await Task.Delay(debt, stop.Token);
                // The list is reused between passes and must be emptied first, or pieces already
                // sent would go out again.
                pieces.Clear();
                sub.Take(pieces);
                var bytes = 0L;
                foreach (var piece in pieces)
                {
                    await ctx.Response.Body.WriteAsync(piece, stop.Token);
                    bytes += piece.Length;
                }
                // Charged after the writes with the bytes of the pieces only; pings and revoked
                // events do not count. The debt this may leave is waited out before the next
                // batch.
                sub.Budget?.Spend(bytes);
                // Looked at only after the pieces are written, so what Take handed over still
                // reaches the client before the stream ends.
                if (sub.ClosedReason is { } reason)
                {
                    // overflowed: closing makes the client resync; signed out: the client must sign in again
                    if (reason != "OVERFLOW")
                        await ctx.Response.WriteAsync("event: revoked\ndata: {\"error\":\"" + reason + "\"}\n\n", stop.Token);
                    await ctx.Response.Body.FlushAsync(stop.Token);
                    break;
                }
                await ctx.Response.Body.FlushAsync(stop.Token);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
            // the client went away mid-write
        }
        finally
        {
            // Runs on every way out of the loop, including errors not caught above, so the store
            // does not keep a subscription nobody reads.
            await nodes.UnsubscribeAsync(sub);
        }
    }

    // ---- buying a gun ----

    private async Task BuyGun(HttpContext ctx)
    {
        // Buys one gun in a single edit. The uuid and path headers must agree with the token and
        // the body before the price is looked up; the checks that need the player's data wait for
        // the edit.
        var user = accounts.Authenticate(ctx);
        var uuid = ctx.Request.Headers["uuid"].ToString();
        if (uuid.Length == 0) throw ApiException.BadRequest("MISSING_UUID", "the uuid header is required");
        if (uuid != user.Uid) throw ApiException.Forbidden("the uuid header is not the signed-in user");
        if (await ReadJsonAsync(ctx) is not JsonObject body || !TryInt(body["idGun"], out var gunId))
            throw ApiException.BadRequest("BAD_WEAPON", "the body must be a weapon record {\"idGun\":<id>,\"level\":1}");
        // The level may be left out or null. When present it must be the whole number 1, so 2 or
        // "1" is refused.
        if (body.TryGetPropertyValue("level", out var levelNode) && levelNode is not null && (!TryInt(levelNode, out var level) || level != 1))
            throw ApiException.BadRequest("BAD_WEAPON", "a bought gun starts at level 1");
        // Gun 7 is stored under "K_7", so its path header must be exactly
        // /playerInventory/weapons/K_7. The invariant culture keeps the key the same on every
        // machine.
        var key = "K_" + gunId.ToString(CultureInfo.InvariantCulture);
        var expectedPath = "/playerInventory/weapons/" + key;
        if (ctx.Request.Headers["path"].ToString() != expectedPath)
            throw ApiException.BadRequest("PATH_MISMATCH", $"the path header must be {expectedPath} for gun {gunId}");
        // With no gun catalog set, the answer is the same 404 as for an unknown id, so nothing can
        // be bought.
        if (o.GunCatalog is null || !o.GunCatalog.TryGetPrice(gunId, out var cashPrice, out var goldPrice))
            throw new ApiException(404, "UNKNOWN_GUN", $"there is no gun {gunId}");
        // A cash price above 0 wins and the gold price is then ignored: 500 cash and 20 gold costs
        // 500 cash, 0 cash and 20 gold costs 20 gold. A negative gold price becomes 0, as
        // subtracting it would add to the balance.
        var currency = cashPrice > 0 ? "cash" : "gold";
        var price = cashPrice > 0 ? cashPrice : Math.Max(goldPrice, 0);

        // The level, ownership and balance are checked inside the edit, on the same document that
        // is then changed. Checked outside, two purchases at once could both pass on the same
        // balance. The refusals are thrown before the first Set.
        var text = await nodes.MutateAsync(user.Uid, edit =>
        {
            var doc = edit.Doc;
            if (doc is null) throw new ApiException(404, "NO_PLAYER_DATA", "the player has no saved data yet");
            // The level test is skipped when there is no game catalog or it does not list the gun.
            if (o.GameCatalog is { } catalog && catalog.TryGetGunUnlockLevel(gunId, out var unlock))
            {
                var levelNode = JsonTree.Get(doc, ["playerInfo", "level"]);
                long playerLevel = 1;
                // A failed TryLong has overwritten playerLevel through its out parameter, so the
                // default of 1 must be set again. An unreadable level thus counts as level 1, like
                // a missing one.
                if (levelNode is not null && !TryLong(levelNode, out playerLevel)) playerLevel = 1;
                if (playerLevel < unlock)
                    throw new ApiException(409, "GUN_LOCKED", $"gun {gunId} unlocks at level {unlock}; the player is level {playerLevel}");
            }
            if (JsonTree.Get(doc, ["playerInventory", "weapons", key]) is not null)
                throw new ApiException(409, "ALREADY_OWNED", $"gun {gunId} is already owned");
            // A missing balance counts as 0, but one that is not a whole number stops the purchase
            // instead of being overwritten. A gun priced at 0 passes with a balance of 0.
            var balanceNode = JsonTree.Get(doc, ["playerInventory", currency]);
            long balance = 0;
            if (balanceNode is not null && !TryLong(balanceNode, out balance))
                throw new ApiException(409, "NOT_A_NUMBER", $"playerInventory/{currency} is not a whole number");
            if (balance < price)
                throw new ApiException(402, currency == "cash" ? "NOT_ENOUGH_CASH" : "NOT_ENOUGH_GOLD",
                    $"gun {gunId} costs {price} {currency}; the player has {balance}");
            // The price is at least 0 and no more than the balance here, so the result cannot go
            // below 0: 700 less 500 leaves 200. The payment and the gun belong to one edit, so
            // neither is stored without the other.
            edit.Set(["playerInventory", currency], JsonValue.Create(balance - price));
            edit.Set(["playerInventory", "weapons", key], new JsonObject { ["idGun"] = gunId, ["level"] = 1 });
            return $"bought gun {gunId} for {price} {currency}";
        });
        await WriteRaw(ctx, 200, text, "text/plain; charset=utf-8");
    }

    // ---- achievement progress ----

    private async Task ListAchievements(HttpContext ctx)
    {
        // Answers one object of id to progress. A player without rows gets an empty object, not an
        // error.
        var user = accounts.Authenticate(ctx);
        var all = db.Read(c =>
        {
            using var cmd = Sql.Command(c, null, "SELECT id,progress FROM achievements WHERE uid=@u ORDER BY id", ("@u", user.Uid));
            using var r = cmd.ExecuteReader();
            var obj = new JsonObject();
            while (r.Read()) obj[r.GetString(0)] = r.GetDouble(1);
            return obj;
        });
        await WriteJson(ctx, all);
    }

    private async Task GetAchievement(HttpContext ctx)
    {
        var user = accounts.Authenticate(ctx);
        var id = AchievementId(ctx);
        var progress = db.Read(c =>
        {
            using var cmd = Sql.Command(c, null, "SELECT progress FROM achievements WHERE uid=@u AND id=@i", ("@u", user.Uid), ("@i", id));
            // ExecuteScalar gives null when there is no row, so an achievement never reported
            // reads as 0.
            return cmd.ExecuteScalar() is double p ? p : 0.0;
        });
        await WriteJson(ctx, new JsonObject { ["id"] = id, ["progress"] = progress });
    }

    /// <summary>Progress only grows, as a game-services client keeps it: a lower report leaves the stored value.</summary>
    private async Task ReportAchievement(HttpContext ctx)
    {
        var user = accounts.Authenticate(ctx);
        var id = AchievementId(ctx);
        var body = await ReadJsonAsync(ctx);
        // As with increments, the body may be a bare number or an object with "progress".
        var node = body is JsonObject obj && obj.TryGetPropertyValue("progress", out var p) ? p : body;
        // Both ends, 0 and 100, are allowed. NaN needs its own case because it is neither below 0
        // nor above 100.
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || v.GetValue<double>() is < 0 or > 100 or double.NaN)
            throw ApiException.BadRequest("BAD_PROGRESS", "progress must be a number from 0 to 100");
        var progress = v.GetValue<double>();
        // The upsert and the read share one transaction, so the answer is the progress that counts
        // after this report: with 40 stored, a report of 25 answers 40. The updated time moves
        // even when the progress does not.
        var stored = await db.WriteAsync((c, tx) =>
        {
            using (var up = Sql.Command(c, tx,
                "INSERT INTO achievements(uid,id,progress,updated) VALUES(@u,@i,@p,@t) ON CONFLICT(uid,id) DO UPDATE SET progress=CASE WHEN excluded.progress > achievements.progress THEN excluded.progress ELSE achievements.progress END, updated=excluded.updated",
                ("@u", user.Uid), ("@i", id), ("@p", progress), ("@t", o.Clock.GetUtcNow().ToUnixTimeMilliseconds())))
                up.ExecuteNonQuery();
            using var sel = Sql.Command(c, tx, "SELECT progress FROM achievements WHERE uid=@u AND id=@i", ("@u", user.Uid), ("@i", id));
            // The upsert has just made sure the row exists, so the result is not null here.
            return (double)sel.ExecuteScalar()!;
        });
        await WriteJson(ctx, new JsonObject { ["id"] = id, ["progress"] = stored });
    }

    /// <summary>
    /// Checks the id from the route for form first, then against the game's achievement names.
    /// Without a game catalog, any well-formed id is accepted.
    /// </summary>
    private string AchievementId(HttpContext ctx)
    {
        var id = ctx.Request.RouteValues["id"] as string ?? "";
        TreePath.CheckKey(id, o, "achievement id");
        if (o.GameCatalog is { } catalog && !catalog.IsAchievementName(id))
            throw new ApiException(404, "UNKNOWN_ACHIEVEMENT", $"there is no achievement {id}");
        return id;
    }

    // ---- helpers ----

    private static JsonObject Session(TokenPair t) => new()
    {
        ["uid"] = t.Uid,
        ["email"] = t.Email,
        ["anonymous"] = t.Anonymous,
        ["idToken"] = t.IdToken,
        ["refreshToken"] = t.RefreshToken,
        ["expiresIn"] = t.ExpiresIn,
    };

    /// <summary>
    /// Reads at most MaxBodyBytes and parses to at most MaxJsonDepth. A caller that passes
    /// checkNames false, because its member names are paths, must check those names itself before
    /// storing anything.
    /// </summary>
    private async Task<JsonNode?> ReadJsonAsync(HttpContext ctx, bool checkNames = true)
    {
        var value = RequestPipeline.ParseJson(await RequestPipeline.ReadBodyAsync(ctx, o.MaxBodyBytes), o.MaxJsonDepth);
        if (checkNames) TreePath.CheckMemberNames(value, o);
        return value;
    }

    /// <summary>
    /// An empty body counts as an empty object, so its fields read as null and the account service
    /// decides what that means. Any other JSON, such as an array or null, is refused.
    /// </summary>
    private async Task<JsonObject> ReadObjectAsync(HttpContext ctx)
    {
        var text = await RequestPipeline.ReadBodyAsync(ctx, o.MaxBodyBytes);
        if (string.IsNullOrWhiteSpace(text)) return new JsonObject();
        return RequestPipeline.ParseJson(text, o.MaxJsonDepth) as JsonObject
            ?? throw ApiException.BadRequest("NOT_AN_OBJECT", "the body must be a JSON object");
    }

    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// Gives null for a missing member and also for one that is not a string, so {"email":5} reads
    /// the same as no email.
    /// </summary>
    private static string? Str(JsonObject body, string name) =>
        body.TryGetPropertyValue(name, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// The kind is tested first so that only JSON numbers count: "7" in quotes fails. So do 1.5 and
    /// numbers outside the range of int.
    /// </summary>
    private static bool TryInt(JsonNode? n, out int value)
    {
        value = 0;
        return n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    private static bool TryLong(JsonNode? n, out long value) => JsonTree.TryWhole(n, out value);

    private static Task WriteJson(HttpContext ctx, JsonNode body) => WriteRaw(ctx, 200, body.ToJsonString());

    /// <summary>
    /// The status and content type must be set before the text is written, because the first write
    /// can send the headers and they cannot change after that.
    /// </summary>
    private static async Task WriteRaw(HttpContext ctx, int status, string text, string contentType = "application/json; charset=utf-8")
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        await ctx.Response.WriteAsync(text);
    }
}
