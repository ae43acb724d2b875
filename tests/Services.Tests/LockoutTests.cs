/*
 * Checks that repeated wrong passwords lock an operator name, partly through the login form and
 * partly by calling the operator store directly. Time comes from a FixedTime clock that the tests
 * move by hand, so lock ends are hit to the second without waiting. A test starts a harness on
 * that clock, sets the password at the clock's time, runs its failures, and then tries the right
 * password.
 */
using System.Net;
using System.Text.RegularExpressions;
using Services;

namespace Services.Tests;

/// <summary>Repeated wrong passwords lock the operator's name for a growing time, saying nothing a wrong password does not say.</summary>
public class LockoutTests
{
    private const string Wrong = "not the password at all";

    /// <summary>
    /// The path comes from the request behind the final answer, so after a followed redirect it
    /// names the landing page: /admin for a sign-in that worked. Tuples compare by value, which
    /// lets a test match whole answers at once.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Page, string Path)> LoginAsync(ServicesHarness h, string password)
    {
        using var response = await h.PostLoginAsync(ServicesHarness.OperatorName, password);
        var page = await response.Content.ReadAsStringAsync();
        // The form's fresh token is the one part of the page that differs between any two answers.
        page = Regex.Replace(page, "name=\"__token\" value=\"[^\"]+\"", "name=\"__token\" value=\"\"");
        return (response.StatusCode, page, response.RequestMessage!.RequestUri!.AbsolutePath);
    }

    /// <summary>
    /// All logins here come from one address within moments, so the per-address limit is raised to
    /// 1000. Otherwise that limit could refuse a login and hide what the lock does.
    /// </summary>
    private static Task<ServicesHarness> StartAsync(FixedTime clock, StoreKind store) =>
        ServicesHarness.StartAsync(o =>
        {
            o.TimeProvider = clock;
            o.LoginAttemptsPerAddressPerMinute = 1000;
        }, store);

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task A_locked_name_refuses_even_the_right_password_with_the_answer_of_a_wrong_one_until_the_lock_ends(StoreKind store)
    {
        var clock = new FixedTime(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
        await using var h = await StartAsync(clock, store);
        await h.Services.Operators.SetPasswordAsync(ServicesHarness.OperatorName, ServicesHarness.OperatorPassword, clock.Now);

        var wrong = new List<(HttpStatusCode, string, string)>();
        for (var i = 0; i < 5; i++)
            wrong.Add(await LoginAsync(h, Wrong));
        var locked = await LoginAsync(h, ServicesHarness.OperatorPassword);
        clock.Now += TimeSpan.FromSeconds(59);
        var stillLocked = await LoginAsync(h, ServicesHarness.OperatorPassword);
        // 59 and 2 seconds make 61, just past a one-minute lock. The refused tries at 0 and 59
        // seconds must not have lengthened it.
        clock.Now += TimeSpan.FromSeconds(2);
        var after = await LoginAsync(h, ServicesHarness.OperatorPassword);

        Assert.All(wrong, w => Assert.Equal(wrong[0], w));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong[0].Item1);
        Assert.Equal(wrong[0], locked);
        Assert.Equal(wrong[0], stillLocked);
        Assert.Equal((HttpStatusCode.OK, "/admin"), (after.Status, after.Path));
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task Each_failure_past_the_threshold_doubles_the_lock_up_to_its_cap_and_a_success_clears_the_count(StoreKind store)
    {
        var clock = new FixedTime(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
        // Five failures lock for one minute, and further failures double that up to twenty.
        var rule = new LockoutRule(5, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(20));
        await using var h = await StartAsync(clock, store);
        var operators = h.Services.Operators;
        const string name = ServicesHarness.OperatorName;
        await operators.SetPasswordAsync(name, ServicesHarness.OperatorPassword, clock.Now);
        async Task<bool> Right() => (await operators.SignInAsync(name, ServicesHarness.OperatorPassword, clock.Now, rule)).Account is not null;
        async Task Fail() => Assert.Null((await operators.SignInAsync(name, Wrong, clock.Now, rule)).Account);

        for (var i = 0; i < 5; i++)
            await Fail();
        // 1, 2, 4, 8, 16 minutes, then the cap of 20.
        foreach (var minutes in new[] { 1, 2, 4, 8, 16, 20 })
        {
            // The lock is probed one second before its end and then reaches its exact end. After
            // five failures at 9:00:00, the right password is refused at 9:00:59; the sixth
            // failure at 9:01:00 counts and locks until 9:03:00. The refused probe must not count
            // as a failure, or the later steps would drift.
            clock.Now += TimeSpan.FromMinutes(minutes) - TimeSpan.FromSeconds(1);
            Assert.False(await Right(), $"{minutes} minutes");
            clock.Now += TimeSpan.FromSeconds(1);
            // No failure follows the 20-minute step, so the right password can succeed at the very
            // moment that lock ends.
            if (minutes < 20)
                await Fail();
        }
        Assert.True(await Right());

        // Counted from zero again: four failures do not lock.
        for (var i = 0; i < 4; i++)
            await Fail();
        Assert.True(await Right());
    }

    [Fact]
    public async Task Wrong_passwords_for_one_name_do_not_lock_another()
    {
        var clock = new FixedTime(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
        await using var h = await StartAsync(clock, StoreKind.Sqlite);
        await h.Services.Operators.SetPasswordAsync(ServicesHarness.OperatorName, ServicesHarness.OperatorPassword, clock.Now);
        await h.Services.Operators.SetPasswordAsync("ivan", ServicesHarness.OperatorPassword, clock.Now);

        for (var i = 0; i < 8; i++)
            await h.Services.Operators.SignInAsync("ivan", Wrong, clock.Now, LockoutRule.Default);

        var olga = await LoginAsync(h, ServicesHarness.OperatorPassword);

        Assert.Equal((HttpStatusCode.OK, "/admin"), (olga.Status, olga.Path));
    }
}
