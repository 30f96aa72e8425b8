/*
 * Hashes the same bytes with Sha256 and with the runtime's SHA256, and checks one known digest as
 * well.
 */
namespace Tumbleroll.Tests.Game.Progression;

/// <summary>The save's own SHA-256 gives the runtime's digests, across the padding's block edges.</summary>
public sealed class Sha256Tests
{
    /// <summary>
    /// Padding adds at least 9 bytes, a marker and an 8-byte length: 55 + 9 fills one 64-byte
    /// block, 56 needs a second, and 119 and 120 repeat this a block later.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(100_003)]
    public void Digests_match_the_runtimes(int length)
    {
        var data = new byte[length];
        for (int i = 0; i < length; i++) data[i] = (byte)(i * 7 + length);
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), Sha256.HashData(data));
    }

    [Fact]
    public void The_standard_example_gives_its_published_digest()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(Sha256.HashData("abc"u8)));
    }
}
