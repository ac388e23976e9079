using System.Security.Cryptography;
using System.Text;

namespace Brinzo.Engine.Tests;

public class Sha256Tests
{
    [Theory]
    // FIPS 180-4's examples: one block, and two whose padding spills into the second.
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    public void The_digest_of_the_standards_examples(string text, string hex) =>
        Assert.Equal(hex, Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes(text))));

    // Lengths about each block's edge: the length's eight bytes fit after the padding bit up to 55 bytes, not from 56.
    [Theory]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(1000)]
    public void The_digest_is_the_platforms_at_every_length(int length)
    {
        var data = Bytes(length, seed: length);
        Assert.Equal(SHA256.HashData(data), Sha256.HashData(data));
    }

    // Keys shorter than a block, a block long, and longer (hashed first); messages empty and several blocks long.
    [Theory]
    [InlineData(0, 10)]
    [InlineData(32, 0)]
    [InlineData(32, 77)]
    [InlineData(64, 64)]
    [InlineData(65, 5)]
    [InlineData(131, 300)]
    public void The_hmac_is_the_platforms(int keyLength, int messageLength)
    {
        var key = Bytes(keyLength, seed: 1);
        var message = Bytes(messageLength, seed: 2);
        Assert.Equal(HMACSHA256.HashData(key, message), Sha256.Hmac(key, message));
    }

    [Fact]
    public void The_hmac_of_the_rfcs_first_case()
    {
        // RFC 4231, test case 2.
        var mac = Sha256.Hmac(Encoding.ASCII.GetBytes("Jefe"), Encoding.ASCII.GetBytes("what do ya want for nothing?"));
        Assert.Equal("5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843", Convert.ToHexStringLower(mac));
    }

    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
