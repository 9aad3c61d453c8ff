/*
 * Exercises the database through references, listeners and writes on a device, and through the
 * admin's direct view of the stored JSON. A typical test writes, then either takes deliveries one
 * by one from a Deliveries queue or reads the result back with ReadJson. Deliveries come on
 * another thread, so they are awaited in order, and a listener's first one reports the current
 * state, so tests take it before they cause a change. Refusals are told apart by CloudErrorCode,
 * which arrives as a task's fault or as a delivery's DatabaseError.
 */
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Tests.Embedded;

public sealed class DatabaseTests : IDisposable
{
    private readonly CloudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public async Task Listener_OnExistingNode_DeliversCurrentValueFirstThenEveryChange()
    {
        var cloud = _fx.Device();
        var node = cloud.Database.Reference("manifest/v1_0a");
        // Awaited before the listener is added, so that the first delivery has this value to
        // report.
        await node.SetRawJsonValueAsync("""{"android":{"packages":{"city":{"version":3,"size":1.5}}}}""").Bounded();

        var seen = new Deliveries();
        node.ValueChanged += seen.Handler;
        Assert.Equal("""{"android":{"packages":{"city":{"version":3,"size":1.5}}}}""", await seen.NextJson());

        // The write goes three levels below the node, yet the listener gets the node's whole value
        // with just the version changed from 3 to 4.
        await node.Child("android/packages/city/version").SetValueAsync(4).Bounded();
        Assert.Equal("""{"android":{"packages":{"city":{"version":4,"size":1.5}}}}""", await seen.NextJson());

        // Writing null to the parent removes the subtree, so the listener below it is told "null".
        await cloud.Database.Reference("manifest").SetValueAsync(null).Bounded();
        Assert.Equal("null", await seen.NextJson());
    }

    [Fact]
    public async Task Listener_OnMissingNode_FirstDeliveryIsASnapshotThatDoesNotExist()
    {
        var cloud = _fx.Device();
        var seen = new Deliveries();
        cloud.Database.Reference("users/v1_0a/nobody/preferences").ValueChanged += seen.Handler;

        var first = await seen.Next();
        // A missing node is not an error: DatabaseError is null and the snapshot is there, with
        // Exists false and the last path segment as its key.
        Assert.Null(first.Args.DatabaseError);
        Assert.False(first.Args.Snapshot!.Exists);
        Assert.Equal("preferences", first.Args.Snapshot.Key);
    }

    [Fact]
    public async Task Listener_WritesElsewhereInTheTree_AreNotDelivered()
    {
        var cloud = _fx.Device();
        var seen = new Deliveries();
        var node = cloud.Database.Reference("a/b");
        node.ValueChanged += seen.Handler;
        Assert.Equal("null", await seen.NextJson());

        // The sibling is written first on purpose. Had its write caused a delivery, that would be
        // queued ahead of the next one, and the final assertion would take it instead.
        await cloud.Database.Reference("a/c").SetValueAsync("other").Bounded();
        await cloud.Database.Reference("a/b/x").SetValueAsync("mine").Bounded();
        // The next delivery is the write below the node; the sibling's write produced none.
        Assert.Equal("""{"x":"mine"}""", await seen.NextJson());
    }

    [Fact]
    public async Task RemovedListener_GetsNothingMore()
    {
        var cloud = _fx.Device();
        var seen = new Deliveries();
        var other = new Deliveries();
        var node = cloud.Database.Reference("flag");
        node.ValueChanged += seen.Handler;
        cloud.Database.Reference("flag").ValueChanged += other.Handler;
        // Both first deliveries are taken now, so anything found later in the removed listener's
        // queue could only come from the write after the removal.
        await seen.NextJson();
        await other.NextJson();

        cloud.Database.Reference("flag").ValueChanged -= seen.Handler; // an equal reference removes it
        await node.SetValueAsync(true).Bounded();

        // The remaining listener's delivery shows that the write has been announced; only after it
        // does an empty queue for the removed listener mean something.
        Assert.Equal("true", await other.NextJson());
        Assert.False(seen.TryTake(out _));
    }

    /// <summary>
    /// Each row is the JSON as written and as delivered. Numbers keep their text, so 2.50 stays
    /// 2.50, while whitespace between tokens goes. Emptiness works upwards: in the third row d is
    /// empty and drops out, which empties c; with a empty and b null nothing is left, so the node
    /// itself reads "null".
    /// </summary>
    public static TheoryData<string, string> RoundTrips => new()
    {
        // member order is kept as written
        { """{"z":1,"a":{"y":true,"b":"t"},"m":2.50}""", """{"z":1,"a":{"y":true,"b":"t"},"m":2.50}""" },
        // lists are kept whole, empty ones included
        { """{"saved_packages":[],"saved_models_all":["a","b"]}""", """{"saved_packages":[],"saved_models_all":["a","b"]}""" },
        // empty objects and nulls are no nodes
        { """{"a":{},"b":null,"c":{"d":{}}}""", "null" },
        { """ { "spaced" : "text with \"quotes\" and é" } """, """{"spaced":"text with \"quotes\" and é"}""" },
        { "\"just text\"", "\"just text\"" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public async Task SetRawJson_ThenListen_GivesCompactJsonInWrittenOrder(string written, string expected)
    {
        var cloud = _fx.Device();
        var node = cloud.Database.Reference("users/v1_0a/u1/preferences");
        await node.SetRawJsonValueAsync(written).Bounded();

        var seen = new Deliveries();
        node.ValueChanged += seen.Handler;
        Assert.Equal(expected, await seen.NextJson());
    }

    /// <summary>
    /// Each row is the stored value, the update and the result. An update key may be a path, so
    /// "b/y" changes y and keeps x. A null value removes its member, and a key below a leaf turns
    /// the leaf into an object. A replaced member keeps its place while a new one goes to the end:
    /// UserId stays second and DisplayName comes last.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, string> Updates => new()
    {
        { """{"a":1,"b":2}""", new() { ["b"] = 3, ["c"] = "new" }, """{"a":1,"b":3,"c":"new"}""" },
        { """{"a":1,"b":{"x":1,"y":2}}""", new() { ["b/y"] = 5 }, """{"a":1,"b":{"x":1,"y":5}}""" },
        { """{"a":1,"b":2}""", new() { ["a"] = null }, """{"b":2}""" },
        { """{"a":"leaf"}""", new() { ["a/inner"] = true }, """{"a":{"inner":true}}""" },
        { """{"PhotoUrl":"p","UserId":"old"}""", new() { ["DisplayName"] = "", ["UserId"] = "u1" }, """{"PhotoUrl":"p","UserId":"u1","DisplayName":""}""" },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public async Task UpdateChildren_ReplacesNamedChildrenAndKeepsTheOthers(string before, Dictionary<string, object?> update, string after)
    {
        var cloud = _fx.Device();
        var node = cloud.Database.Reference("users/v1_0a/u1/profile");
        await node.SetRawJsonValueAsync(before).Bounded();
        await node.UpdateChildrenAsync(update).Bounded();

        Assert.Equal(after, _fx.Admin().ReadJson("users/v1_0a/u1/profile"));
    }

    [Fact]
    public void ReplacingNodesOverAndOver_KeepsEveryMemberInItsPlace()
    {
        var admin = _fx.Admin();
        admin.WriteJson("", """{"a":{"b":1,"c":2},"z":3}""");
        // Each write replaces the first member of the last one, narrowing the room between its neighbours.
        var path = "a/b";
        // The path grows by one step a turn: a/b, then a/b/x, then a/b/x/x. Each write therefore
        // lands on the 1 that the write before it left, and the y beside it has to stay second at
        // all 40 levels.
        for (int depth = 0; depth < 40; depth++, path += "/x") admin.WriteJson(path, """{"x":1,"y":2}""");

        // Builds the expected nesting: 40 openings, the innermost 1, then 40 closings. With two
        // levels it would read {"x":{"x":1,"y":2},"y":2}.
        var inner = string.Concat(Enumerable.Repeat("""{"x":""", 40)) + "1" + string.Concat(Enumerable.Repeat(""","y":2}""", 40));
        Assert.Equal("""{"a":{"b":""" + inner + ""","c":2},"z":3}""", admin.ReadJson(""));
    }

    [Fact]
    public async Task UpdateChildren_WithOverlappingPaths_IsRefusedAndChangesNothing()
    {
        var cloud = _fx.Device();
        var node = cloud.Database.Reference("n");
        await node.SetRawJsonValueAsync("""{"a":1}""").Bounded();

        // One path lies inside the other, so the outcome would depend on which was applied first.
        // The update is refused as a whole: b, though valid by itself, is not written either.
        var e = await node.UpdateChildrenAsync(new Dictionary<string, object?> { ["b"] = 1, ["b/c"] = 2 }).Faults();

        Assert.Equal(CloudErrorCode.InvalidArgument, e.ErrorCode);
        Assert.Equal("""{"a":1}""", _fx.Admin().ReadJson("n"));
    }

    /// <summary>
    /// A path can lead into a list by index and on into an object held there: list/2/k is the k of
    /// the third element. An index past the end, or a step below a text value, gives a null string,
    /// not the JSON text "null".
    /// </summary>
    [Theory]
    [InlineData("list/1", "\"b\"")]
    [InlineData("list/2/k", "true")]
    [InlineData("list/9", null)]
    [InlineData("text/x", null)]
    public void Read_InsideAListValue_GivesThatPart(string path, string? expected)
    {
        var admin = _fx.Admin();
        admin.WriteJson("", """{"list":["a","b",{"k":true}],"text":"t"}""");
        Assert.Equal(expected, admin.ReadJson(path));
    }

    /// <summary>
    /// Covers dot segments, leading, trailing and doubled slashes, backslashes, a drive prefix and
    /// a control character.
    /// </summary>
    public static TheoryData<string> RefusedPaths => new()
    {
        "..", "users/../manifest", "/manifest", "\\manifest", "C:/manifest", "users//x", "users/", "a\u0001b", "a\\b", "./a",
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public async Task RefusedPath_FailsWritesAndListenersWithInvalidArgument(string path)
    {
        var cloud = _fx.Device();
        // Building the reference does not throw on a refused path. The refusal appears when the
        // reference is used: as the fault of a write, or as the error in a listener's first
        // delivery.
        var node = cloud.Database.Reference(path);

        var e = await node.SetValueAsync("x").Faults();
        Assert.Equal(CloudErrorCode.InvalidArgument, e.ErrorCode);

        var seen = new Deliveries();
        node.ValueChanged += seen.Handler;
        var d = await seen.Next();
        Assert.Equal(CloudErrorCode.InvalidArgument, d.Args.DatabaseError!.Code);

        // The same text appended through Child is refused as well, so the rule holds for joined
        // paths too.
        var child = await cloud.Database.Root.Child(path).SetValueAsync("x").Faults();
        Assert.Equal(CloudErrorCode.InvalidArgument, child.ErrorCode);
    }

    /// <summary>
    /// The cases are a name with a slash, a dot-dot name, an empty name, a nested name whose escape
    /// stands for a control character, and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{"a/b":1}""")]
    [InlineData("""{"..":1}""")]
    [InlineData("""{"":1}""")]
    [InlineData("""{"a":{"x\u0000":1}}""")]
    [InlineData("""{"a":""")]
    public async Task SetRawJson_WithRefusedMemberNamesOrInvalidJson_FaultsAndWritesNothing(string json)
    {
        var cloud = _fx.Device();
        var e = await cloud.Database.Reference("n").SetRawJsonValueAsync(json).Faults();
        Assert.Equal(CloudErrorCode.InvalidArgument, e.ErrorCode);
        // Read from the root, so the check covers the whole tree: not even the outer member of the
        // nested case was stored.
        Assert.Null(_fx.Admin().ReadJson(""));
    }

    [Fact]
    public async Task DeniedPath_DeliversPermissionDeniedToListenersAndFaultsWrites()
    {
        var cloud = _fx.Device();
        _fx.Admin().DenyAccess("users/v1_0a/u1/preferences");
        var node = cloud.Database.Reference("users/v1_0a/u1/preferences");

        var seen = new Deliveries();
        node.ValueChanged += seen.Handler;
        Assert.Equal(CloudErrorCode.PermissionDenied, (await seen.Next()).Args.DatabaseError!.Code);
        Assert.Equal(CloudErrorCode.PermissionDenied, (await node.SetValueAsync("{}").Faults()).ErrorCode);
        // The denied node lies deeper, but a write to "users" would replace everything below it,
        // so the ancestor is refused too.
        Assert.Equal(CloudErrorCode.PermissionDenied, (await cloud.Database.Reference("users").SetValueAsync(1).Faults()).ErrorCode);

        _fx.Admin().AllowAccess("users/v1_0a/u1/preferences");
        // The same registration goes on after its error: once access is allowed it delivers the
        // current value, which is "null" because the writes were refused.
        Assert.Equal("null", await seen.NextJson());
    }

    [Theory]
    [InlineData(true, "\"first\"")]
    [InlineData(false, "\"second\"")]
    public async Task Persistence_DecidesWhetherAnOfflineRunSeesTheValueKeptOnTheDevice(bool persistence, string firstOffline)
    {
        var node = "manifest/v1_0a";
        var run1 = _fx.Device();
        // Set before the first reference is used, in this run and the next, so that the whole run
        // works under one setting.
        run1.Database.PersistenceEnabled = persistence;
        await run1.Database.Reference(node).SetValueAsync("first").Bounded();
        var seen1 = new Deliveries();
        run1.Database.Reference(node).ValueChanged += seen1.Handler;
        Assert.Equal("\"first\"", await seen1.NextJson());
        // The first run ends before the admin's write, so "first" is the last value the device can
        // have kept.
        run1.Dispose();

        _fx.Admin().WriteJson(node, "\"second\"");
        // Opens the same default device again, offline from the start, so a value that arrives
        // before the switch to Online can only come from the device itself.
        var run2 = _fx.Device(options: new EmbeddedCloudOptions { Time = _fx.Time, InitialCondition = NetworkCondition.Offline });
        run2.Database.PersistenceEnabled = persistence;
        var seen2 = new Deliveries();
        run2.Database.Reference(node).ValueChanged += seen2.Handler;
        // Without persistence there is nothing to deliver offline. That is checked by order and
        // not by waiting: the next delivery taken has to be "second".
        if (persistence) Assert.Equal(firstOffline, await seen2.NextJson());

        run2.Network.Condition = NetworkCondition.Online;
        Assert.Equal("\"second\"", await seen2.NextJson());
        // The network's return brings one delivery, with no repeat of the kept value.
        Assert.False(seen2.TryTake(out _));
    }
}
