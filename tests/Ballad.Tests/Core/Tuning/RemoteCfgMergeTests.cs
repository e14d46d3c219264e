/*
 * Feeds small JSON documents to a RemoteCfg and checks which static settings MergeAllKeys changes.
 * Fetched takes the document through a real RemoteConfigService and returns an attached record;
 * the test then calls MergeAllKeys itself, so no load is begun or ended here. Making the record
 * reads the cache, so whatever a test puts in store has to be there before Fetched is called. The
 * skip rule also looks at the shared context, whose flags are set before the merge.
 */
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Tests.Core.Tuning;

/// <summary>Merging a fetched document: kinds, grouped "Settings" keys, unknown keys and the new-player skip rule.</summary>
public sealed class RemoteCfgMergeTests : TuningTestBase
{
    readonly FakeContext context = new();

    /// <summary>A record whose service has fetched and activated <paramref name="json"/>, read from a file:// URL.</summary>
    async Task<RemoteCfg> Fetched(string json)
    {
        // The Guid keeps tests that run at the same time from sharing a file.
        var file = Path.Combine(Path.GetTempPath(), "ballad-tuning-" + Guid.NewGuid() + ".json");
        await File.WriteAllTextAsync(file, json);
        try
        {
            var service = new RemoteConfigService(new Uri(file).AbsoluteUri);
            await service.FetchAsync(TimeSpan.Zero);
            service.Activate();
            return Attach(new RemoteCfg(service, context: context));
        }
        finally
        {
            // The service has read the document by now, so the later merge does not need the file.
            File.Delete(file);
        }
    }

    /// <summary>
    /// Numbers other than 1 give false, 2 and -1 included, and the text "1" counts as the number.
    /// The field starts at the opposite value, so a skipped key would show.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData("-1", false)]
    [InlineData("\"1\"", true)]
    public async Task A_bool_is_true_exactly_for_one(string sent, bool expected)
    {
        RemoteCfg.Enable_NewJump = !expected;
        var cfg = await Fetched("{\"Enable_NewJump\": " + sent + "}");
        cfg.MergeAllKeys();
        Assert.Equal(expected, RemoteCfg.Enable_NewJump);
    }

    /// <summary>
    /// 4294967309 is 2^32 + 13 and comes out as 13: a whole number too large for an int keeps its
    /// low 32 bits and is not refused. A number sent for a text parameter becomes its digits, and
    /// an object keeps its JSON text, spaces included.
    /// </summary>
    [Theory]
    [InlineData("Block_Total", "\"12\"", 12)]
    [InlineData("Block_Total", "4294967309", 13)]
    [InlineData("Gravity", "\"-99.5\"", -99.5f)]
    [InlineData("Gravity", "1e2", 100f)]
    [InlineData("DataVersion", "3", "3")]
    [InlineData("Phases_Nolevel", "{\"a\": [1, 2]}", "{\"a\": [1, 2]}")]
    [InlineData("NewUserParams", "\"\"", "")]
    public async Task Values_take_their_parameter_kind(string key, string sent, object expected)
    {
        var cfg = await Fetched("{\"" + key + "\": " + sent + "}");
        cfg.MergeAllKeys();
        Assert.Equal(expected, RemoteCfg.Find(key)!.Value);
    }

    [Fact]
    public async Task Unknown_keys_warn_and_change_nothing_and_instance_is_passed_over_quietly()
    {
        using var log = Log.Capture();
        var cfg = await Fetched("{\"No_Such_Key\": 5, \"block_span\": 1, \"instance\": 3, \"Odd_Settings\": {\"Thing\": 1}}");
        cfg.MergeAllKeys();

        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // Names are matched with case, so block_span misses Block_Span. A grouped member is
        // reported under the name built for it, Odd_Thing, not under the key that was sent.
        Assert.Equal(["No_Such_Key: Remote Key not found!", "block_span: Remote Key not found!", "Odd_Thing: Remote Key not found!"], warnings);
        // This takes in loaded, FingerSpeed and PerfectMode_Enable: merging alone does not apply
        // what the end of loading sets.
        Assert.All(RemoteCfg.Parameters, p => Assert.Equal(RemoteCfg.DefaultOf(p.Name), p.Value));
    }

    [Fact]
    public async Task A_runaway_unknown_key_is_logged_cut_short()
    {
        using var log = Log.Capture();
        var cfg = await Fetched("{\"Odd_" + new string('k', 100_000) + "\": 1}");
        cfg.MergeAllKeys();

        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith("Odd_kkk", warning);
        Assert.EndsWith(": Remote Key not found!", warning);
        // The fixed ending is 23 characters long, so the range leaves 177 to 207 for the key, out
        // of more than 100,000.
        Assert.InRange(warning.Length, 200, 230);
    }

    /// <summary>
    /// The word Settings is taken out of the key and the member name is added to the rest:
    /// Reborn_Settings with MaxReborn gives Reborn_MaxReborn. SettingsBlock_Settings gives
    /// Block_Sag, so the word goes from the front as well as the end. A group may also arrive as
    /// text holding JSON.
    /// </summary>
    public static TheoryData<string, string, object> Grouped => new()
    {
        { "{\"Reborn_Settings\": {\"MaxReborn\": 3, \"MinScore\": \"70\"}}", "Reborn_MaxReborn", 3 },
        { "{\"Reborn_Settings\": {\"MaxReborn\": 3, \"MinScore\": \"70\"}}", "Reborn_MinScore", 70 },
        { "{\"Reborn_Settings\": \"{\\\"CountDownTime\\\": 8}\"}", "Reborn_CountDownTime", 8 },
        { "{\"Camera_Settings\": {\"PositionY\": 4.5}}", "Camera_PositionY", 4.5f },
        { "{\"SettingsBlock_Settings\": {\"Sag\": \"0.25\"}}", "Block_Sag", 0.25f },
        { "{\"Level_Settings\": {\"Enable\": 0}}", "Level_Enable", false },
        { "{\"Songs_Settings\": {\"Path\": {\"1\": \"http://a/Songs/\"}}}", "Songs_Path", "{\"1\": \"http://a/Songs/\"}" },
        { "{\"DailyGift_Settings\": {\"Day5\": 7}}", "DailyGift_Day5", "7" },
    };

    [Theory]
    [MemberData(nameof(Grouped))]
    public async Task Grouped_settings_keys_merge_their_members_under_the_key_prefix(string json, string key, object expected)
    {
        var cfg = await Fetched(json);
        cfg.MergeAllKeys();
        Assert.Equal(expected, RemoteCfg.Find(key)!.Value);
    }

    [Theory]
    // admin, tutorial, applied
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public async Task Keys_named_in_new_user_params_keep_cached_values_for_a_player_past_the_tutorial(bool admin, bool tutorial, bool applied)
    {
        // Default, cached and fetched values all differ, so the result names its source: 40, 44
        // and 90 for FingerSpeed, 7, 8 and 9 for Block_Total.
        store.SetFloat("rc_FingerSpeed", 44f);
        store.SetInt("rc_Block_Total", 8);
        context.IsAdmin = admin;
        context.IsTutorial = tutorial;
        // The list arrives last in the document and still rules the keys before it.
        var cfg = await Fetched(
            "{\"FingerSpeed\": 90, \"Reborn_Settings\": {\"MaxReborn\": 1}, \"Block_Total\": 9, \"Gravity\": -10, " +
            "\"NewUserParams\": \"FingerSpeed,Block_Total,Reborn_MaxReborn\"}");
        cfg.MergeAllKeys();

        Assert.Equal(applied ? 90f : 44f, RemoteCfg.FingerSpeed);
        Assert.Equal(applied ? 9 : 8, RemoteCfg.Block_Total);
        // Nothing is cached for this one, so when skipped it stays at its default of 5. The list
        // names it in full, though it was sent inside Reborn_Settings.
        Assert.Equal(applied ? 1 : 5, RemoteCfg.Reborn_MaxReborn);
        Assert.Equal(-10f, RemoteCfg.Gravity);
        Assert.Equal("FingerSpeed,Block_Total,Reborn_MaxReborn", RemoteCfg.NewUserParams);
    }

    /// <summary>
    /// The list is searched for the key as plain text, so naming Block_SpanZ also holds back
    /// Block_Span, but not the other way round. A new parameter whose name is part of a listed one
    /// is held back with it.
    /// </summary>
    [Theory]
    [InlineData("Block_SpanZ", "Block_Span", true)]
    [InlineData("Block_SpanZ", "Block_SpanZ", true)]
    [InlineData("Block_Span", "Block_SpanZ", false)]
    [InlineData("", "Block_Span", false)]
    [InlineData("FingerSpeed", "fingerspeed", false)]
    public void Skip_rule_is_a_plain_substring_test(string newUserParams, string key, bool skipped)
    {
        var cfg = Attach(new RemoteCfg(context: context));
        RemoteCfg.NewUserParams = newUserParams;
        Assert.Equal(skipped, cfg.IsSkipUpdate(key));
    }

    [Fact]
    public async Task Merge_without_a_cached_list_uses_the_fetched_one_and_a_cached_list_is_replaced()
    {
        store.SetString("rc_NewUserParams", "Gravity");
        var cfg = await Fetched("{\"Gravity\": -10, \"Block_Total\": 3, \"NewUserParams\": \"Block_Total\"}");
        Assert.Equal("Gravity", RemoteCfg.NewUserParams);
        cfg.MergeAllKeys();

        // Gravity was only on the cached list and merges; Block_Total is on the fetched list and
        // keeps its default of 7. The fetched list must therefore be in force before the other
        // keys are gone through.
        Assert.Equal(-10f, RemoteCfg.Gravity);
        Assert.Equal(7, RemoteCfg.Block_Total);
    }
}
