using Engine;
using MoneyTree.Ads;

namespace Game.Tests.Ads;

public class OrvexConfigTests
{
    [Fact]
    public void Every_key_is_read_into_its_field()
    {
        using var w = new AdsTestWorld();
        // The JSON names differ from the field names, and the spelling "Banne" is part of both the
        // key and the field. The appleid entry is not read, so that field stays empty.
        var c = OrvexConfig.ParseFileContent("""
            {"gameName":"g","androidAdjustAppkey":"adj","androidAppsflyerkey":"af","androidRykey":"ry","androidRychannel":"ch",
             "androidTopOnAppid":"tapp","androidTopOnKey":"tkey","androidToponRewardPlacementId":"rew1",
             "androidToponInterstitialPlacementId":"int1","androidToponBannePlacementId":"ban1",
             "bannerWidth":320,"bannerHeight":50,"chn":true,"adtag":"tag","debug":true,"appleid":"ignored"}
            """)!;
        Assert.Equal(("g", "adj", "af", "ry", "ch"), (c.gameName, c.adjustAppkey, c.appsflyerKey, c.ryKey, c.ryChannel));
        Assert.Equal(("tapp", "tkey", "rew1", "int1", "ban1"), (c.toponAppid, c.toponKey, c.rewardPlacementId, c.interstitialPlacementId, c.bannePlacementId));
        Assert.Equal((320, 50, true, "tag", true, ""), (c.GetBannerWidth(), c.GetBannerHeight(), c.chn, c.adtag, c.debug, c.appleid));
        Assert.True(w.Logged("Orvex load config success from file "));
    }

    /// <summary>
    /// A size counts from 1 upwards; 0, negative and absent values fall back to 1070 by 178 on this
    /// screen. Width and height fall back separately: a width of 600 is kept while the height still
    /// becomes 178, so the default height does not follow the configured width.
    /// </summary>
    [Theory]
    [InlineData("{}", 1070, 178)]
    [InlineData("{\"bannerWidth\":0}", 1070, 178)]
    [InlineData("{\"bannerWidth\":-5,\"bannerHeight\":0}", 1070, 178)]
    [InlineData("{\"bannerWidth\":1,\"bannerHeight\":1}", 1, 1)]
    [InlineData("{\"bannerWidth\":600}", 600, 178)]
    public void Banner_size_below_one_or_absent_takes_the_screen_default(string json, int width, int height)
    {
        using var w = new AdsTestWorld(); // the headless screen is 1080 pixels wide
        var c = OrvexConfig.ParseFileContent(json)!;
        Assert.Equal((width, height), (c.bannerWidth, c.bannerHeight));
        Assert.Equal(("", false, false), (c.gameName, c.chn, c.debug));
    }

    /// <summary>
    /// One bad value rejects the whole configuration instead of falling back to a default. An
    /// explicit null is refused although an absent key is fine, and 4294967296 is 2 to the power
    /// 32, which would turn into 0 if it were cut down to 32 bits. The last two cases are an object
    /// that is not closed and text after a complete object.
    /// </summary>
    [Theory]
    [InlineData("{\"bannerWidth\":320.5}")]
    [InlineData("{\"bannerHeight\":\"50\"}")]
    [InlineData("{\"bannerWidth\":4294967296}")]
    [InlineData("{\"gameName\":5}")]
    [InlineData("{\"gameName\":null}")]
    [InlineData("{\"debug\":\"true\"}")]
    [InlineData("{\"chn\":1}")]
    [InlineData("[{\"gameName\":\"g\"}]")]
    [InlineData("\"just text\"")]
    [InlineData("{\"gameName\":\"g\"")]
    [InlineData("{\"gameName\":\"g\"} trailing")]
    public void A_wrong_type_or_a_non_object_gives_no_configuration_and_the_unknow_error_line(string json)
    {
        using var w = new AdsTestWorld();
        Assert.Null(OrvexConfig.ParseFileContent(json));
        Assert.True(w.Logged("get config from file getting unknow error"));
        Assert.False(w.Logged("Orvex load config success"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Missing_text_gives_no_configuration(string? text)
    {
        using var w = new AdsTestWorld();
        Assert.Null(OrvexConfig.ParseFileContent(text));
        Assert.True(w.Logged("Orvex fail to read config file"));
    }

    [Fact]
    public void The_summary_line_leaves_the_sdk_keys_out()
    {
        using var w = new AdsTestWorld();
        // The four keys share the prefix SECRET, so one check on the line covers them together.
        var c = OrvexConfig.ParseFileContent("{\"gameName\":\"g\",\"androidAppsflyerkey\":\"SECRET1\",\"androidTopOnKey\":\"SECRET2\",\"androidRykey\":\"SECRET3\",\"androidAdjustAppkey\":\"SECRET4\",\"androidToponRewardPlacementId\":\"rew1\"}")!;
        string line = c.ToString();
        Assert.Contains("rew1", line);
        Assert.Contains("g", line);
        Assert.DoesNotContain("SECRET", line);
    }

    [Fact]
    public void GetConfig_reads_the_streaming_assets_file_and_the_loader_has_the_last_word()
    {
        using var w = new AdsTestWorld(configJson: "{\"gameName\":\"from-file\"}");
        var pump = w.MakePump();
        string? seen = null;
        // The loader receives what was read from the file, and what it returns replaces that.
        // Keeping the name it saw proves that the file was read before the loader ran.
        OrvexConfig.SetOrvexConfigLoader(c =>
        {
            seen = c?.gameName;
            return new OrvexConfig { gameName = "from-loader" };
        });
        OrvexConfig? result = null;
        bool called = false;
        OrvexConfig.GetConfig(pump, c => { called = true; result = c; });
        Assert.True(w.Host.StepUntil(() => called, 5));
        Assert.Equal("from-file", seen);
        Assert.Equal("from-loader", result!.gameName);
        Assert.True(w.Logged("Orvex run config loader"));
        Assert.True(w.Logged("config load finish and callback"));
    }

    [Fact]
    public void A_missing_file_calls_back_with_no_configuration()
    {
        using var w = new AdsTestWorld();
        var pump = w.MakePump();
        bool called = false;
        // Starts as a real object, so the null check below passes only if the callback itself
        // handed over null.
        OrvexConfig? result = new();
        OrvexConfig.GetConfig(pump, c => { called = true; result = c; });
        Assert.True(w.Host.StepUntil(() => called, 5));
        Assert.Null(result);
        Assert.True(w.Logged("Orvex fail to read config file"));
    }

    [Fact]
    public void The_shipped_configuration_is_copied_beside_the_executable_and_reads()
    {
        using var w = new AdsTestWorld();
        // Takes the file from beside the running tests, so this fails if the build stops copying
        // it there.
        string path = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", OrvexConfig.fileName);
        var c = OrvexConfig.ParseFileContent(File.ReadAllText(path));
        Assert.NotNull(c);
        Assert.True(c!.rewardPlacementId.Length >= 4 && c.toponKey.Length > 0 && c.appsflyerKey.Length > 0);
    }
}
