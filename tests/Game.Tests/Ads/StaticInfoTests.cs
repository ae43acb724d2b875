using Engine;
using Platform.Simulated.PhoneBridge;
using MoneyTree.Ads;

namespace Game.Tests.Ads;

public class StaticInfoTests
{
    [Fact]
    public void Installation_ids_stay_the_same_across_runs_and_differ_from_each_other()
    {
        using var w = new AdsTestWorld();
        var a = new StaticInfo("g", "attr-1");
        var b = new StaticInfo("g", "attr-1");
        Assert.Equal((a.deviceid, a.idfa, a.android_id), (b.deviceid, b.idfa, b.android_id));
        Assert.Equal(3, new[] { a.deviceid, a.idfa, a.android_id }.Distinct().Count());
        Assert.All(new[] { a.deviceid, a.idfa, a.android_id }, id => Assert.True(Guid.TryParse(id, out _)));
        Assert.Equal(("android", "", "", null, "attr-1", Application.Version), (a.platform, a.uid, a.idfv, a.band, a.attrid, a.appVersion));
        // The session id is the device id, a run of digits and a last number of one or two digits.
        Assert.Matches("^" + a.deviceid + "_[0-9]+_[0-9]{1,2}$", a.sessionId);
        Assert.Equal(OrvexBridgeBase.getGaid(), a.idfa);
        Assert.Equal(SecureSettings.getString("android_id"), a.android_id);
    }

    [Fact]
    public void A_damaged_id_file_is_set_aside_and_replaced()
    {
        using var w = new AdsTestWorld();
        // Building the description creates the id file that is overwritten below.
        string first = new StaticInfo("g", "").android_id;
        string path = Path.Combine(Application.PersistentDataPath, "orvex", "android_id.id");
        File.WriteAllText(path, "not an id");
        string second = new StaticInfo("g", "").android_id;
        Assert.NotEqual(first, second);
        Assert.True(Guid.TryParse(second, out _));
        Assert.True(w.Logged("installation id 'android_id' was damaged"));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "android_id.id.damaged-*"));
    }

    [Fact]
    public async Task Ids_made_ahead_on_a_worker_are_the_ones_the_description_reports()
    {
        using var w = new AdsTestWorld();
        string folder = Path.Combine(Application.PersistentDataPath, "orvex");
        await StaticInfo.PrepareAhead();
        string Stored(string name) => File.ReadAllText(Path.Combine(folder, name + ".id")).Trim();
        // Read before the description is built, so the files must already exist and the
        // constructor has to reuse them.
        var ahead = (Stored("device"), Stored("gaid"), Stored("android_id"));
        var info = new StaticInfo("g", "");
        Assert.Equal(ahead, (info.deviceid, info.idfa, info.android_id));
        Assert.Contains(info.network, new[] { "wifi", "4g", "none" });
    }
}
