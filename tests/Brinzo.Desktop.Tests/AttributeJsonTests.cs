/*
 * Checks both sides of AttributeJson.Write: which records become a flat JSON object, and which
 * property values it refuses.
 */
using Brinzo.Desktop.RemoteSettings;

namespace Brinzo.Desktop.Tests;

public sealed class AttributeJsonTests
{
    private sealed record Empty;

    private sealed record Plain(string Name, int Count, long Big, double Ratio, bool On, string? Missing);

    private sealed record Nested(Empty Inner);

    private sealed record NotFinite(double Value);

    public static TheoryData<object, string> Written => new()
    {
        { new Empty(), "{}" },
        { new { }, "{}" },
        { new Plain("Ann \"A\" \u00e7", -3, 1L << 40, 0.5, true, null),
          """{"Name":"Ann \u0022A\u0022 \u00E7","Count":-3,"Big":1099511627776,"Ratio":0.5,"On":true,"Missing":null}""" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void A_record_is_written_as_an_object_of_its_public_properties(object record, string json) =>
        Assert.Equal(json, AttributeJson.Write(record));

    /// <summary>
    /// Refuses a nested record even when it is empty, NaN, which JSON has no number for, and a
    /// date.
    /// </summary>
    public static TheoryData<object> Refused => new() { new Nested(new Empty()), new NotFinite(double.NaN), new { When = DateTime.UnixEpoch } };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_property_that_is_not_a_plain_value_is_refused(object record) =>
        Assert.Throws<NotSupportedException>(() => AttributeJson.Write(record));
}
