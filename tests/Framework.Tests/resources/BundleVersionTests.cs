/*
 * Pins how dotted text becomes a BundleVersion, how it prints and how versions order.
 * ToBundleVersion fails in two ways: null when there are not three parts, FormatException when a
 * part is no number. The ordering tests cover both the instance CompareTo and the static Compare,
 * where null ranks lowest.
 */
using System.Globalization;
using Framework.ResourceMananger;

namespace Framework.Tests.Resources;

public class BundleVersionTests
{
    [Theory]
    [InlineData("1.2.3", 1, 2, 3)]
    [InlineData("0.0.0", 0, 0, 0)]
    [InlineData("10.20.300", 10, 20, 300)]
    [InlineData("2147483647.0.1", int.MaxValue, 0, 1)]
    public void Three_parts_parse_and_print_back(string text, int main, int sub, int revised)
    {
        var version = text.ToBundleVersion()!;
        Assert.Equal((main, sub, revised), (version.MainVersion, version.SubVersion, version.RevisedVersion));
        Assert.Equal(text, version.ToString());
    }

    [Theory]
    [InlineData("1.2")]
    [InlineData("1.2.3.4")]
    [InlineData("")]
    [InlineData("123")]
    [InlineData(null)]
    public void Other_part_counts_give_null(string? text)
    {
        Assert.Null(text.ToBundleVersion());
    }

    [Theory]
    [InlineData("1..3")]
    [InlineData("1.x.3")]
    [InlineData("1.2.3a")]
    public void A_part_that_is_not_a_number_fails_in_the_number_parser(string text)
    {
        // All rows have three parts, so they pass the count; "1..3" has an empty middle part that
        // only the number parser rejects.
        Assert.Throws<FormatException>(() => text.ToBundleVersion());
    }

    [Fact]
    public void Parsing_and_printing_ignore_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Under this culture "-1" is no number and -1 prints as "~1"; "+1" neither.
            CultureInfo.CurrentCulture = new CultureInfo("en-US") { NumberFormat = { NegativeSign = "~", PositiveSign = "#" } };
            var version = "-1.+2.3".ToBundleVersion()!;
            Assert.Equal((-1, 2, 3), (version.MainVersion, version.SubVersion, version.RevisedVersion));
            Assert.Equal("-1.2.3", version.ToString());
        }
        finally
        {
            // Restored even when an assertion throws, since later code in the same context would
            // otherwise format numbers with these signs.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("1.10.0", "1.9.5", 1)]
    [InlineData("2.0.0", "1.9.9", 1)]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("1.2.3", "1.2.4", -1)]
    [InlineData("1.3.0", "1.2.9", 1)]
    [InlineData("2147483647.0.0", "-2147483648.0.0", 1)]
    [InlineData("-2147483648.0.0", "2147483647.0.0", -1)]
    [InlineData("0.0.-2147483648", "0.0.1", -1)]
    public void Versions_order_part_by_part_as_numbers(string a, string b, int sign)
    {
        // The extreme rows rule out ordering by subtraction: 2147483647 - (-2147483648) wraps to
        // -1 and would rank the larger version lower. Math.Sign is used because CompareTo promises
        // a sign, not a size.
        Assert.Equal(sign, Math.Sign(a.ToBundleVersion()!.CompareTo(b.ToBundleVersion())));
        Assert.Equal(-sign, Math.Sign(b.ToBundleVersion()!.CompareTo(a.ToBundleVersion())));
    }

    [Fact]
    public void A_missing_version_orders_lowest()
    {
        var version = new BundleVersion();
        Assert.True(version.CompareTo(null) > 0);
        Assert.True(BundleVersion.Compare(null, version) < 0);
        Assert.True(BundleVersion.Compare(version, null) > 0);
        Assert.Equal(0, BundleVersion.Compare(null, null));
    }
}
