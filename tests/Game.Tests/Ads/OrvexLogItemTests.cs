using MoneyTree.Ads;

namespace Game.Tests.Ads;

public class OrvexLogItemTests
{
    public static TheoryData<Dictionary<string, string?>?, string> Values => new()
    {
        { null, "{}" },
        { new Dictionary<string, string?>(), "{}" },
        { new Dictionary<string, string?> { ["a"] = "1", ["b"] = null }, "{\"a\":\"1\"}" },
        { new Dictionary<string, string?> { ["z"] = "", ["a"] = "2" }, "{\"z\":\"\",\"a\":\"2\"}" },
        { new Dictionary<string, string?> { ["q"] = "say \"hi\"\\", ["c"] = "\b\f\n\r\t", ["u"] = "é€\u0001\u007f" },
          "{\"q\":\"say \\\"hi\\\"\\\\\",\"c\":\"\\b\\f\\n\\r\\t\",\"u\":\"\\u00e9\\u20ac\\u0001\\u007f\"}" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_text_keeps_order_drops_null_values_and_escapes_to_ascii(Dictionary<string, string?>? param, string expected)
    {
        using var w = new AdsTestWorld();
        var item = new OrvexLogItem("ev1", param);
        Assert.Equal(expected, item.data["value"]);
        // 32 to 126 is the printable ASCII range.
        Assert.All(item.data["value"], ch => Assert.InRange(ch, (char)32, (char)126));
    }

    [Fact]
    public void Fields_come_in_order_and_the_index_counts_from_zero()
    {
        using var w = new AdsTestWorld();
        var first = new OrvexLogItem("one");
        var second = new OrvexLogItem("two", new Dictionary<string, string?> { ["k"] = "v" });
        Assert.Equal(new[] { "value", "ev", "clientTs", "logIndex" }, first.data.Keys);
        Assert.Equal(("0", "1"), (first.data["logIndex"], second.data["logIndex"]));
        long ts = long.Parse(first.data["clientTs"]);
        // The timestamp is in seconds; milliseconds would be far outside this window.
        Assert.InRange(ts, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
    }

    [Fact]
    public void An_empty_event_name_is_left_out()
    {
        using var w = new AdsTestWorld();
        Assert.False(new OrvexLogItem("").data.ContainsKey("ev"));
    }

    [Fact]
    public void The_index_is_unique_across_threads()
    {
        using var w = new AdsTestWorld();
        var seen = new System.Collections.Concurrent.ConcurrentBag<int>();
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 1000; i++) seen.Add(OrvexLogItem.GetIndex());
        });
        // Eight workers take 1000 numbers each. A lost update would hand out a number twice and
        // leave a gap before 8000.
        Assert.Equal(Enumerable.Range(0, 8000), seen.OrderBy(i => i));
    }

    [Fact]
    public void The_upload_map_adds_the_device_fields_in_order_and_skips_empty_ones()
    {
        using var w = new AdsTestWorld(configJson: AdsTestWorld.Config());
        var orvex = w.StartOrvex();
        var info = orvex.staticInfo;
        var map = new OrvexLogItem("x").ToMap();
        Assert.Equal(new[] { "value", "ev", "clientTs", "logIndex", "gameName", "deviceId", "package", "appVersion", "platform", "idfa", "androidId", "attrid", "sessionId" }, map.Keys);
        Assert.Equal(
            new[] { "moneytree", info.deviceid, info.pn, info.appVersion, "android", info.idfa, info.android_id, info.attrid, info.sessionId },
            new[] { map["gameName"], map["deviceId"], map["package"], map["appVersion"], map["platform"], map["idfa"], map["androidId"], map["attrid"], map["sessionId"] });
        Assert.StartsWith(info.deviceid + "_", info.sessionId);
    }

    [Fact]
    public void Pay_success_carries_each_parameter_once_with_the_price_as_text()
    {
        using var w = new AdsTestWorld();
        Orvex.LogPaySuccess("store", "t1", "p1", "2024-01-01", 1.5f, "$1.50", "USD");
        var item = Assert.Single(w.QueuedEvents("pay_success"));
        // Currency and price text come before the price, unlike the argument order, and the float
        // 1.5 is written as the text 1.5.
        Assert.Equal("{\"store\":\"store\",\"transactionID\":\"t1\",\"productID\":\"p1\",\"purchaseDate\":\"2024-01-01\",\"currency\":\"USD\",\"priceString\":\"$1.50\",\"price\":\"1.5\"}", item.data["value"]);
    }
}
