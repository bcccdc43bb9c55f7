/*
 * Checks, by direct calls without a server, how a replay's cost is read from its text, how refusal
 * reasons are made printable and short, and by which key an address is limited.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Twinlink.Leaderboard.Api;
using Twinlink.Leaderboard.Verification;

namespace Twinlink.Leaderboard.Tests;

public sealed class CostAndTextTests
{
    private const string Header = "replay 1 0.1.0 classical 5\n";

    /// <summary>
    /// Blank lines and comments after the end are passed over. If the last command is an end with a
    /// number, its step counts, cut to 648000 in the case of 99999999; otherwise the cost is 0.
    /// </summary>
    [Theory]
    [InlineData("at 43 key h\nend 20693 score 1320 timeout\n", 20693)]
    [InlineData("at 5 key p\nat 629000 key p\nend 629000 score 0 timeout", 629000)]
    [InlineData("end 1200 score 10 timeout\r\n\r\n# a comment after the end\n   \n", 1200)]
    [InlineData("end   77   score 1 left", 77)]
    [InlineData("end 99999999 score 1 timeout", 648000)]
    [InlineData("at 10 key h\n", 0)]
    [InlineData("end 500 score 1 timeout\nat 600000 key h", 0)]
    [InlineData("end many score 1 timeout", 0)]
    [InlineData("endless 600000", 0)]
    public void The_cost_of_a_check_is_the_step_of_the_last_command_when_it_is_the_end(string body, int steps) =>
        Assert.Equal(steps, ReplayCost.Steps(Header + body));

    /// <summary>
    /// Control and bidi characters become visible escapes, while a whole surrogate pair is kept.
    /// </summary>
    [Theory]
    [InlineData("the game did not end", "the game did not end")]
    [InlineData("line 2: \"a\u001b[31mb\"\nforged", "line 2: \"a\\u001b[31mb\"\\u000aforged")]
    [InlineData("bidi \u202eevil", "bidi \\u202eevil")]
    [InlineData("tile \ud83c\udc04 kept", "tile \ud83c\udc04 kept")]
    public void A_refusal_repeats_no_character_that_does_not_print(string reason, string clean) =>
        Assert.Equal(clean, Refusals.Clean(reason));

    [Fact]
    public void A_refusal_cuts_long_words_and_long_reasons()
    {
        var word = Refusals.Clean("line 1: the board \"" + new string('x', 2_000_000) + "\" is unknown");
        var many = Refusals.Clean(string.Concat(Enumerable.Repeat("ab ", 1000)));

        // The opening quote counts towards the word, so one letter less than MaxWord fits, and the
        // closing quote is cut off.
        Assert.Equal("line 1: the board \"" + new string('x', Refusals.MaxWord - 1) + "… is unknown", word);
        // The ellipsis comes on top of MaxLength.
        Assert.Equal(Refusals.MaxLength + 1, many.Length);
        Assert.EndsWith("…", many);
    }

    /// <summary>
    /// A mapped IPv4 address counts as plain IPv4; IPv6 addresses share a key when their first 64
    /// bits agree.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    public void Limits_are_kept_by_the_address_or_its_ipv6_network(string address, string key)
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(address);

        Assert.Equal(key, Limits.AddressKey(context));
    }
}
