using System.Text.Json.Nodes;
using Bulwark.Cloud.Tree;

namespace Bulwark.Cloud.Tests;

public class JsonTreeTests
{
    public static TheoryData<string, string, string?, string> Writes => new()
    {
        // document, path, value (null removes), expected document
        { "null", "a/b", "1", "{\"a\":{\"b\":1}}" },
        { "{\"a\":5}", "a/b", "1", "{\"a\":{\"b\":1}}" },                       // a leaf in the way becomes an object
        { "{\"l\":[\"x\",\"y\"]}", "l/1", "\"z\"", "{\"l\":[\"x\",\"z\"]}" },     // list entries by index
        { "{\"l\":[\"x\"]}", "l/1", "\"y\"", "{\"l\":[\"x\",\"y\"]}" },           // one past the end appends
        { "{\"l\":[\"x\"]}", "l/k", "1", "{\"l\":{\"0\":\"x\",\"k\":1}}" },       // a key into a list makes it an object
        { "{\"a\":{\"b\":1,\"c\":2}}", "a/b", null, "{\"a\":{\"c\":2}}" },
        { "{\"a\":1}", "x/y", null, "{\"a\":1}" },                               // removing nothing changes nothing
        { "{\"a\":1}", "", null, "null" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void SetWritesAtThePath(string doc, string path, string? value, string expected)
    {
        var segs = path.Length == 0 ? [] : path.Split('/');
        var result = JsonTree.Set(JsonNode.Parse(doc), segs, value is null ? null : JsonNode.Parse(value));
        Assert.Equal(expected, JsonTree.ToJson(result));
    }

    [Fact]
    public void IncrementKeepsWholeNumbersWholeAndRefusesOverflow()
    {
        var doc = JsonNode.Parse("{\"n\":9007199254740993,\"f\":1.5}");
        doc = JsonTree.Increment(doc, ["n"], JsonValue.Create(1L), out var n);
        Assert.Equal("9007199254740994", n.ToJsonString()); // beyond double precision, still exact
        JsonTree.Increment(doc, ["f"], JsonValue.Create(1L), out var f);
        Assert.Equal("2.5", f.ToJsonString());
        var e = Assert.Throws<Http.ApiException>(() => JsonTree.Increment(JsonNode.Parse("{\"n\":9223372036854775807}"), ["n"], JsonValue.Create(1L), out _));
        Assert.Equal("NUMBER_OVERFLOW", e.Code);
    }
}

public class CommandLineTests
{
    [Fact]
    public void OptionsAndGunPricesAreRead()
    {
        var guns = Path.GetTempFileName();
        File.WriteAllText(guns, "id,level,name,gunType,cash,gold,levelUnlock\n3,1,Hawk,3,100,0,1\n4,1,Mule,4,0,50,1\n");
        try
        {
            var o = CommandLine.Parse(["--urls", "http://127.0.0.1:5999;http://[::1]:5999", "--db", "/tmp/x.db", "--guns", guns,
                "--access-token-minutes", "5", "--max-body-bytes", "9000", "--log-requests", "false"]);
            Assert.Equal(["http://127.0.0.1:5999", "http://[::1]:5999"], o.Urls);
            Assert.Equal(("/tmp/x.db", TimeSpan.FromMinutes(5), 9000, false), (o.DatabaseFile, o.AccessTokenLifetime, o.MaxBodyBytes, o.LogRequests));
            Assert.True(o.GunCatalog!.TryGetPrice(4, out var cash, out var gold));
            Assert.Equal((0, 50), (cash, gold));
            Assert.False(o.GunCatalog.TryGetPrice(5, out _, out _));
        }
        finally
        {
            File.Delete(guns);
        }
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--port", "1"]));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--db"]));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--access-token-minutes", "-3"]));
    }

    [Fact]
    public void WithoutGunsOptionTheShippedGunTableSetsThePrices()
    {
        var o = CommandLine.Parse([]);
        var shipped = ConfigGunCatalog.Load(ConfigGunCatalog.DefaultFile);
        Assert.True(shipped.Count >= 16);
        Assert.True(o.GunCatalog!.TryGetPrice(1, out var cash, out _));
        Assert.True(cash > 0);
        Assert.False(o.GunCatalog.TryGetPrice(999, out _, out _));
    }
}
