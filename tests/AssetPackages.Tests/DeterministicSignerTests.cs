/*
 * Pins DeterministicSigner to one known signature for a fixed key and message, then uses fresh
 * P-256 keys to check that signing twice gives equal bytes which the platform's own verifier
 * accepts.
 */
using System.Security.Cryptography;
using System.Text;
using Morvane.Pack;

namespace AssetPackages.Tests;

public sealed class DeterministicSignerTests
{
    [Fact]
    public void The_published_P256_SHA256_test_vector_is_reproduced()
    {
        var key = Convert.FromHexString("C9AFA9D845BA75166B5C215767B1D6934E50C3DB36E89B127B8A622B120F6721");

        // SignHash takes the finished digest, whereas Sign below takes the data. The result is two
        // 32-byte numbers joined, 64 bytes or 128 hex digits.
        var signature = DeterministicSigner.SignHash(SHA256.HashData("sample"u8), key);

        Assert.Equal(
            "EFD48B2AACB6A8FD1140DD9CD45E81D69D2C877B56AAF991C34D0EA84EAF3716" + "F7CB1C942D657C41D436C7A1B6E29F65F3E900DBB9AFF4064DC4AB2F843ACDA8",
            Convert.ToHexString(signature));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a manifest")]
    [InlineData("{\"format\":1,\"bundles\":[]}")]
    public void Signatures_are_stable_and_verify_with_the_platform_verifier(string message)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var data = Encoding.UTF8.GetBytes(message);

        var first = DeterministicSigner.Sign(data, key);

        Assert.Equal(first, DeterministicSigner.Sign(data, key));
        Assert.True(key.VerifyData(data, first, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        // One appended zero byte must break the signature, which shows that the verifier is really
        // comparing the message.
        Assert.False(key.VerifyData((byte[])[.. data, 0], first, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }
}
