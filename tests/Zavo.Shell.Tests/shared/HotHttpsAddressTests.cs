/*
 * Pins the https address rules: TryParse on text and IsRelease on a parsed Uri share one table,
 * IsOrigin accepts a host with no further path, and IsHttps allows a query. The directory flag
 * decides whether the path must end in a slash or must not. Rows go straight to static methods, so
 * no order of calls matters.
 */
using Zavo.Shell.Shared;

namespace Zavo.Shell.Tests.Shared;

public sealed class HotHttpsAddressTests
{
    // Each refused row breaks the rule in one way; the empty '?' and '#' parse to nothing and must still be refused.
    [Theory]
    [InlineData("https://h.example/a/b/", true, true, true)]
    [InlineData("https://h.example:8443/a/hot-code.json", false, true, true)]
    [InlineData("https://h.example/a/b", true, false, false)]
    [InlineData("https://h.example/a/b/", false, true, false)]
    [InlineData("http://h.example/a/b/", true, false, false)]
    [InlineData("https://user@h.example/a/b/", true, false, false)]
    [InlineData("https://h.example/a/b/?x=1", true, false, false)]
    [InlineData("https://h.example/a/b/?", true, false, false)]
    [InlineData("https://h.example/a/b/#", true, false, false)]
    [InlineData("https://h.example/a%2Fb/", true, true, false)]
    [InlineData("https://h.example/a b/", true, true, false)]
    [InlineData("/a/b/", true, false, false)]
    public void RefusesAddressesOutsideTheRule(string text, bool directory, bool plain, bool release)
    {
        Assert.Equal(plain, HotHttpsAddress.TryParse(text, directory, out _));
        // RelativeOrAbsolute lets "/a/b/" through as a Uri, so IsRelease itself has to refuse it
        // instead of getting null.
        Uri.TryCreate(text, UriKind.RelativeOrAbsolute, out var address);
        // IsRelease is stricter than TryParse: the rows with an escaped slash or a space pass
        // above and fail here.
        Assert.Equal(release, HotHttpsAddress.IsRelease(address, directory));
    }

    /// <summary>
    /// A host without a slash is accepted because Uri gives it the path "/".
    /// </summary>
    [Theory]
    [InlineData("https://h.example", true)]
    [InlineData("https://h.example:8443/", true)]
    [InlineData("https://h.example/banner/", false)]
    [InlineData("https://h.example/?", false)]
    [InlineData("http://h.example/", false)]
    public void OriginHasOnlyTheBarePath(string text, bool accepted) =>
        Assert.Equal(accepted, HotHttpsAddress.IsOrigin(new Uri(text)));

    [Fact]
    public void HttpsAloneAllowsTheKeyRequestsQuery()
    {
        Assert.True(HotHttpsAddress.IsHttps(new Uri("https://h.example/zavoo/patch/anahtar?p=android&s=1")));
        Assert.False(HotHttpsAddress.IsHttps(new Uri("http://h.example/zavoo/patch/anahtar")));
        // Reading Scheme from a relative Uri throws in .NET, so IsHttps has to return false
        // without reaching that.
        Assert.False(HotHttpsAddress.IsHttps(new Uri("/zavoo/patch/anahtar", UriKind.Relative)));
    }
}
