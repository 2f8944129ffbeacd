/*
 * Pins the text formats of two helpers: the JSON array reader and writer, and the MD5 digest as
 * hexadecimal. The expected strings are exact, so field order, number format and letter case are
 * all part of what is checked.
 */
using Orvane.Encrypt;
using Orvane.Utility;

namespace Orvane.Tests.Framework;

public class JsonAndMd5Tests
{
    [Serializable]
    public class Item
    {
        public string name = "";
        public int count;
        /// <summary>
        /// Left out of the "star" record below, which therefore reads as 1.5: a missing field keeps
        /// its initializer.
        /// </summary>
        public float weight = 1.5f;
        public int Ignored { get; set; } = 9; // a property: not part of the record
    }

    [Fact]
    public void Bare_arrays_read_in_order_and_write_as_the_wrapper_object()
    {
        Assert.Empty(JsonUtilityHelper.FromJson<Item>("[]"));
        var items = JsonUtilityHelper.FromJson<Item>("[{\"name\":\"star\",\"count\":3},{\"name\":\"banana\",\"count\":-1,\"weight\":0.25}]");
        Assert.Equal([("star", 3, 1.5f), ("banana", -1, 0.25f)], items.Select(i => (i.name, i.count, i.weight)));

        Assert.Equal("{\"array\":[]}", JsonUtilityHelper.ToJson(Array.Empty<Item>()));
        var json = JsonUtilityHelper.ToJson(new[] { new Item { name = "a", count = 1 } });
        Assert.Equal("{\"array\":[{\"name\":\"a\",\"count\":1,\"weight\":1.5}]}", json);
        Assert.ThrowsAny<ArgumentException>(() => JsonUtilityHelper.FromJson<Item>(json)); // it takes the bare array only
        Assert.Equal([7, 8], JsonUtilityHelper.FromJson<int>("[7, 8]"));
    }

    /// <summary>
    /// The ASCII rows would hash the same under several encodings; the Korean row is the one that
    /// ties the digest to UTF-8.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("트윙클로", "ccfd3714796095fa3a5c5f152fd89ba9")]
    [InlineData("star51", "008c0b578afb1a250104f59e7a80656d")] // bytes below 16 keep their leading zero
    public void Md5Sum_is_lowercase_hex_of_the_utf8_bytes(string text, string expected)
    {
        var sum = MD5Encrypt.Md5Sum(text);
        Assert.Equal(32, sum.Length);
        Assert.Equal(expected, sum);
        Assert.Equal(sum.ToLowerInvariant(), sum);
    }
}
