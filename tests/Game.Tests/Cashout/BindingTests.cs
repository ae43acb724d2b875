/*
 * Tests the two forms that collect a player's details: the panel binding a payout e-mail and the
 * one taking the phone's delivery address. Most tests open a panel through WalletTestWorld, type
 * into its fields, confirm, and then compare three things: whether the panel closed, what the
 * preferences hold, and which alerts appeared. E-mail addresses are stored per currency and the
 * delivery address as one list. The last test follows both kinds of detail through logging and
 * into the preference file.
 */
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace Game.Tests.Cashout;

public sealed class BindingTests : IDisposable
{
    private readonly WalletTestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The currency name ends the key, so PayPal and Amazon keep separate addresses. A missing
    /// entry reads as an empty string.
    /// </summary>
    private static string Mail(string currency) => PlayerPrefs.GetString(PPWidgetConfig.mailAccountKey + currency, "");

    /// <summary>
    /// The third value is the expected refusal, with null for an accepted address. In the last case
    /// both addresses are well formed and differ in one letter, so the comparison alone can refuse
    /// them.
    /// </summary>
    [Theory]
    [InlineData("first.last-x@mail.co", "first.last-x@mail.co", null)]
    [InlineData("player_1@sub.domain.info", "player_1@sub.domain.info", null)]
    [InlineData("someone@mail.abcde", "someone@mail.abcde", PPBindMail.CheckMailText)] // a five-letter last label
    [InlineData("nobody.example.com", "nobody.example.com", PPBindMail.CheckMailText)] // no "@"
    [InlineData("", "", PPBindMail.CheckMailText)]
    [InlineData("short@mail.c", "short@mail.c", PPBindMail.CheckMailText)] // a one-letter last label
    [InlineData("bad@mail", "other@mail.com", PPBindMail.CheckMailText)] // the rule is checked before the repeat
    [InlineData("a.b@mail.com", "a.b@mail.con", PPBindMail.MismatchText)]
    public void The_binding_panel_checks_the_address_then_the_repeat_and_stores_it(string mail, string confirm, string? alert)
    {
        // Stays null until the panel reports, which tells "still open" apart from "closed with
        // false".
        object? reported = null;
        var panel = _w.Open<PPBindMail>(PPWidgetConfig.PPBindMail, closed: r => reported = r);
        WalletTestWorld.Type(_w.Host, panel.mailInput!, mail);
        WalletTestWorld.Type(_w.Host, panel.confirmInput!, confirm);
        Assert.True(_w.Host.Tap("OkBtn"));
        _w.Host.Step();
        if (alert == null)
        {
            Assert.True(panel.IsDestroyed);
            Assert.Equal(true, reported);
            Assert.Equal(mail, Mail("PayPal"));
            // The whole list is compared, so a second alert would fail the test too.
            Assert.Equal([PPBindMail.BoundText(mail)], _w.Alerts);
        }
        else
        {
            Assert.False(panel.IsDestroyed);
            Assert.Null(reported);
            Assert.Equal("", Mail("PayPal"));
            Assert.Equal([alert], _w.Alerts);
            AssertToldUnderTheFields(panel);
        }
    }

    // The refusal stands right under the second field, inside the card and clear of the button.
    private static void AssertToldUnderTheFields(PPBindMail panel)
    {
        // Single requires exactly one alert on screen. Its first child is measured because that is
        // the visible note.
        var note = UIManager.Instance.GetAllPanel().OfType<Alert>().Single().GameObject.Children[0].Transform.WorldRect;
        var field = panel.confirmInput!.Transform.WorldRect;
        var button = panel.okBtn!.Transform.WorldRect;
        var card = panel.confirmInput.GameObject.Parent!.Transform.WorldRect;
        // Y grows upwards, so the note's top must be at or below the field's lower edge and less
        // than 40 units under it: for a field ending at 300, above 260 and up to 300.
        Assert.True(note.YMax <= field.Y && note.YMax > field.Y - 40, $"note {note} under field {field}");
        Assert.True(note.Y >= button.YMax, $"note {note} clear of the button {button}");
        Assert.True(card.Contains(note), $"note {note} inside the card {card}");
    }

    // What the player pastes or types stays in the fields as entered, a second "@" too; the address check answers.
    [Theory]
    [InlineData(false, "x@@mail.com")]
    [InlineData(false, "first@second@mail.com")]
    [InlineData(true, "first@second@mail.com")]
    [InlineData(true, "@me@mail.com")]
    public void A_second_at_is_kept_and_the_address_check_refuses_it(bool pasted, string text)
    {
        var panel = _w.Open<PPBindMail>(PPWidgetConfig.PPBindMail);
        // Both fields get the same text, so the repeat matches and the address check is what
        // refuses.
        foreach (var field in new[] { panel.mailInput!, panel.confirmInput! })
        {
            if (pasted)
            {
                _w.World.Input.ClipboardReader = () => text;
                // The field takes the focus before the key is pressed, since the paste goes to the
                // active field.
                field.ActivateInputField();
                _w.World.Input.PressKey(Key.Paste);
                _w.Host.Step();
            }
            else WalletTestWorld.Type(_w.Host, field, text);
            // Checked before OK is tapped, to show that the field itself drops or alters nothing
            // on entry.
            Assert.Equal(text, field.Text);
        }
        Assert.True(_w.Host.Tap("OkBtn"));
        _w.Host.Step();
        Assert.False(panel.IsDestroyed);
        Assert.Equal("", Mail("PayPal"));
        Assert.Equal([PPBindMail.CheckMailText], _w.Alerts);
    }

    // The rule itself, with forms the e-mail field does not let a player type (brackets, blanks).
    [Theory]
    [InlineData("admin@[10.0.0.1]", true)]
    [InlineData("x@host.123", true)] // a numeric last part of up to three digits
    [InlineData("x@host.1234", false)]
    [InlineData("a-b.c_d@e-f.gh", true)]
    [InlineData("two words@mail.com", false)]
    [InlineData("nodot@localhost", false)]
    [InlineData("x@@mail.com", false)]
    [InlineData("x@mail..com", false)]
    [InlineData("x@mail.com\n", false)] // "$" would match before the line break
    [InlineData("x@mail.com\r\n", false)]
    [InlineData("x@[10.0.0.1]\n", false)]
    public void The_email_rule(string mail, bool accepted) => Assert.Equal(accepted, _w.C.Hub.PPAds.CheckEmail(mail));

    [Fact]
    public void Binding_amazon_from_the_order_list_leaves_paypal_untouched_and_is_prefilled_next_time()
    {
        // An address is stored for PayPal first, so the test would notice it being offered for
        // Amazon or overwritten by the new one.
        PlayerPrefs.SetString(PPWidgetConfig.mailAccountKey + "PayPal", "cash@pay.com");
        var param = new Dictionary<string, object?> { ["currency"] = "Amazon" };
        var panel = _w.Open<PPBindMail>(PPWidgetConfig.AMBindMail, param);
        Assert.Equal("Amazon", panel.Currency);
        Assert.Equal("", panel.mailInput!.Text); // nothing bound for Amazon yet: the PayPal address is not offered
        WalletTestWorld.Type(_w.Host, panel.mailInput, "gift@cards.org");
        WalletTestWorld.Type(_w.Host, panel.confirmInput!, "gift@cards.org");
        // Enter in the second field confirms like the button.
        _w.World.Input.PressKey(Key.Enter);
        _w.Host.Step();
        Assert.True(panel.IsDestroyed);
        Assert.Equal("gift@cards.org", Mail("Amazon"));
        Assert.Equal("cash@pay.com", Mail("PayPal"));

        // Both fields come back filled, the repeat included, so a returning player can confirm
        // without typing.
        var again = _w.Open<PPBindMail>(PPWidgetConfig.AMBindMail, param);
        Assert.Equal("gift@cards.org", again.mailInput!.Text);
        Assert.Equal("gift@cards.org", again.confirmInput!.Text);
    }

    [Fact]
    public void Closing_the_binding_panel_reports_false_so_the_order_list_sends_nothing()
    {
        // Balance, voucher, active days, level and advert count are set before the list opens, so
        // that the click on its first order gets as far as asking for an address.
        _w.Money("PayPal", 6);
        DataManager.Instance.AddPlayJuan(1);
        RdmStore.SetInt(RdmAchievementManager.ACTIVE_DAY, 2);
        RdmApi.SetLevel(3);
        for (int i = 0; i < 4; i++) RdmApi.IncShowAdNumber();
        var list = _w.Open<PPConversionPanel>(PPWidgetConfig.PPConversionPanel);
        var g0 = list.pPConversionItems[0];
        g0.OnRedeemBtnClick();
        _w.Host.StepSeconds(0.3f);
        var bind = Assert.IsType<PPBindMail>(_w.Panel<PPBindMail>());
        bind.closeBtn!.OnClick.Invoke();
        _w.Host.Step();
        Assert.True(bind.IsDestroyed);
        // A closed panel reports false and not null, which gives the order list a definite answer.
        Assert.Equal(false, bind.Result);
        Assert.Null(_w.Panel<PPBindMail>()); // no retry
        Assert.Equal(1, DataManager.Instance.playJuan); // the voucher was not spent
        // The order's own start date is still empty, so no withdrawal was begun for it.
        Assert.Equal("", PlayerPrefs.GetString(CashoutCommon.OrderKey(PPWidgetConfig.startPPThreeDayDateKey, g0.rdmItem!), ""));
    }

    /// <summary>
    /// Types "v0", "v1" and so on into the rows. The default skip of -1 matches no row index, so by
    /// default no row is left out.
    /// </summary>
    private static void FillAddress(PPAddressPanel panel, HeadlessHost host, int skip = -1)
    {
        var rows = panel.itemParent!.GetComponentsInChildren<PPAddressItem>();
        // The titles are checked in order first, because the tests address rows by index: row 4
        // has to mean the same field throughout.
        Assert.Equal(PPAddressPanel.FieldTitles, rows.Select(r => r.nameText!.Value));
        for (int i = 0; i < rows.Count; i++)
            if (i != skip) WalletTestWorld.Type(host, rows[i].inputFeild!, "v" + i);
    }

    [Fact]
    public void An_empty_address_field_stores_nothing_and_a_full_address_claims_the_phone_at_once()
    {
        // Stands for the button that opened the form. It is handed to the panel as its parameter,
        // and the panel is expected to disable it once the phone is claimed.
        var claim = new GameObject("GetIPhoneBtn", GameObject.Find("Canvas")).AddComponent<Button>();
        var panel = _w.Open<PPAddressPanel>(PPWidgetConfig.PPAddressPanel, claim);
        FillAddress(panel, _w.Host, skip: 4);
        panel.OnSaveBtnClik();
        _w.Host.Step();
        Assert.Equal([PPAddressPanel.IncompleteText], _w.Alerts);
        // One empty field out of nine blocks the save as a whole; the eight filled ones are not
        // stored on their own.
        Assert.False(PlayerPrefs.HasKey(PPWidgetConfig.PPAddressListKey));
        Assert.False(panel.IsDestroyed);

        var rows = panel.itemParent!.GetComponentsInChildren<PPAddressItem>();
        // Just the missing row is typed now. The second save succeeds because the refused attempt
        // left the other entries in place.
        WalletTestWorld.Type(_w.Host, rows[4].inputFeild!, "v4");
        panel.OnSaveBtnClik();
        _w.Host.Step();
        Assert.True(panel.IsDestroyed);
        // Spent before the confirmation's OK is pressed.
        Assert.Equal(1, PlayerPrefs.GetInt(PPWidgetConfig.isGetIPhoneKey, 0));
        // The confirmation is still open here although the claim is already recorded, so closing
        // the game at this point would not give the claim back.
        var confirm = Assert.IsType<GetPhonePanel>(_w.Panel<GetPhonePanel>());
        Assert.False(claim.Interactable);
        // The refusal from the first attempt is still in the list, so the last alert is the one to
        // read.
        Assert.Equal(PPAddressPanel.SavedText, _w.Alerts[^1]);
        confirm.okBtn!.OnClick.Invoke();
        _w.Host.Step();
        Assert.True(confirm.IsDestroyed);

        var reopened = _w.Open<PPAddressPanel>(PPWidgetConfig.PPAddressPanel, claim);
        var values = reopened.itemParent!.GetComponentsInChildren<PPAddressItem>().Select(r => r.inputFeild!.Text);
        // Nine values, "v0" to "v8", in the order they were typed, now read back from the stored
        // list by a new panel.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => "v" + i), values);
    }

    [Fact]
    public void A_damaged_stored_address_logs_one_error_and_shows_empty_rows()
    {
        // The stored text is valid JSON but holds one entry instead of nine, so the damage lies in
        // the content and not in the syntax.
        PlayerPrefs.SetString(PPWidgetConfig.PPAddressListKey, Utility.Serialization.Serialize_Json(
            new List<Dictionary<string, string>> { new() { ["title"] = "Name", ["content"] = "x" } }));
        var panel = _w.Open<PPAddressPanel>(PPWidgetConfig.PPAddressPanel);
        Assert.Contains(_w.C.W.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(PPAddressPanel.ReadErrorText, StringComparison.Ordinal));
        // The single stored value "x" must not show up either: a list that cannot be used as a
        // whole leaves the rows empty.
        Assert.All(panel.itemParent!.GetComponentsInChildren<PPAddressItem>(), r => Assert.Equal("", r.inputFeild!.Text));
    }

    [Fact]
    public void The_addresses_never_reach_a_log_line_and_the_preferences_are_owner_only()
    {
        // An unusual text, so that a search through the log cannot match anything else.
        const string mail = "private.person@secret-mail.net";
        var bind = _w.Open<PPBindMail>(PPWidgetConfig.PPBindMail);
        WalletTestWorld.Type(_w.Host, bind.mailInput!, mail);
        WalletTestWorld.Type(_w.Host, bind.confirmInput!, mail);
        bind.OnOkBtnClick();
        var panel = _w.Open<PPAddressPanel>(PPWidgetConfig.PPAddressPanel);
        var rows = panel.itemParent!.GetComponentsInChildren<PPAddressItem>();
        // FillAddress is not used here because its short "v0" could turn up in any log line;
        // "Secretfield0" could not.
        for (int i = 0; i < rows.Count; i++) WalletTestWorld.Type(_w.Host, rows[i].inputFeild!, "Secretfield" + i);
        panel.OnSaveBtnClik();

        // A withdrawal request carries the address to the server (nothing listens here, so it fails).
        _w.Money("PayPal", 5);
        // Both callbacks are empty: the test watches the log and not the outcome of the request.
        RdmApi.SendReviewWithAllAmount(mail, mail, "PayPal", (_, _) => { }, (_, _) => { });
        // The failure comes from a real network call, so the wait runs on real time, up to 20
        // seconds, and not on simulated seconds.
        Assert.True(_w.Host.StepUntilReal(() => _w.C.W.Texts().Any(t => t.Contains("http request failed", StringComparison.Ordinal)), TimeSpan.FromSeconds(20)));

        var lines = _w.C.W.Texts().ToList();
        Assert.Contains(lines, l => l.Contains("submitV2", StringComparison.Ordinal)); // the request itself was logged
        // This check has meaning because of the one above: without it, a log that recorded nothing
        // would pass as well.
        Assert.DoesNotContain(lines, l => l.Contains("secret-mail", StringComparison.Ordinal) || l.Contains("Secretfield", StringComparison.Ordinal));

        // Writes the preferences out now, so the file can be read while the game world is still
        // running.
        PlayerPrefs.Save();
        string prefs = Path.Combine(_w.C.W.DataPath, "prefs.json");
        // The address does belong in this file, which is why the rights on the file and its folder
        // are checked next.
        Assert.Contains("secret-mail", File.ReadAllText(prefs), StringComparison.Ordinal);
        // Unix file modes are not supported on Windows. Elsewhere the file must be 600 and the
        // folder 700, where the execute bit is what allows the folder to be entered.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(prefs));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_w.C.W.DataPath));
        }
    }
}
