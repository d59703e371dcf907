using System.Numerics;
using System.Security.Cryptography;

namespace Morvane.Pack;

/// <summary>
/// ECDSA P-256 / SHA-256 signatures whose nonce is derived from the key and the message (RFC 6979),
/// so that the same manifest signed with the same key always gives the same bytes and a build is
/// reproducible. The result is an ordinary ECDSA signature (r || s, 32 bytes each) that any ECDSA
/// verifier accepts. NOTE: the arithmetic is not constant-time; it runs in the build tool on the
/// developer's machine, never where an attacker can time it. Any thread.
/// </summary>
internal static class DeterministicSigner
{
    private static readonly BigInteger _p = Hex("FFFFFFFF00000001000000000000000000000000FFFFFFFFFFFFFFFFFFFFFFFF");
    private static readonly BigInteger _n = Hex("FFFFFFFF00000000FFFFFFFFFFFFFFFFBCE6FAADA7179E84F3B9CAC2FC632551");
    private static readonly (BigInteger X, BigInteger Y) _g = (
        Hex("6B17D1F2E12C4247F8BCE6E563A440F277037D812DEB33A0F4A13945D898C296"),
        Hex("4FE342E2FE1A7F9B8EE7EB4A7C0F9E162BCE33576B315ECECBB6406837BF51F5"));

    public static byte[] Sign(byte[] data, ECDsa key)
    {
        var parameters = key.ExportParameters(includePrivateParameters: true);
        try
        {
            return SignHash(SHA256.HashData(data), parameters.D!);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(parameters.D);
        }
    }

    internal static byte[] SignHash(byte[] hash, byte[] privateKey)
    {
        var x = Unsigned(privateKey);
        var h = Unsigned(hash) % _n;
        var xOctets = Octets(x);
        var hOctets = Octets(h);
        var v = Enumerable.Repeat((byte)1, 32).ToArray();
        var k = new byte[32];
        k = Hmac(k, v, [0], xOctets, hOctets);
        v = Hmac(k, v);
        k = Hmac(k, v, [1], xOctets, hOctets);
        v = Hmac(k, v);
        while (true)
        {
            v = Hmac(k, v);
            var nonce = Unsigned(v);
            if (nonce >= 1 && nonce < _n)
            {
                var r = Multiply(nonce, _g).X % _n;
                var s = ModInverse(nonce, _n) * (h + (r * x)) % _n;
                if (!r.IsZero && !s.IsZero)
                {
                    return [.. Octets(r), .. Octets(s)];
                }
            }

            k = Hmac(k, v, [0]);
            v = Hmac(k, v);
        }
    }

    private static byte[] Hmac(byte[] key, params byte[][] parts) => HMACSHA256.HashData(key, parts.SelectMany(p => p).ToArray());

    private static BigInteger Hex(string hex) => Unsigned(Convert.FromHexString(hex));

    private static BigInteger Unsigned(byte[] bigEndian) => new(bigEndian, isUnsigned: true, isBigEndian: true);

    private static byte[] Octets(BigInteger value)
    {
        var bytes = value.ToByteArray(isUnsigned: true, isBigEndian: true);
        return bytes.Length == 32 ? bytes : [.. new byte[32 - bytes.Length], .. bytes];
    }

    private static BigInteger ModInverse(BigInteger value, BigInteger modulus) => BigInteger.ModPow(value, modulus - 2, modulus);

    private static BigInteger Mod(BigInteger value) => ((value % _p) + _p) % _p;

    /// <summary>
    /// Scalar multiplication, most significant bit first, in Jacobian coordinates (X/Z^2, Y/Z^3) so
    /// that only the final conversion needs an inversion; Z = 0 is the point at infinity.
    /// </summary>
    private static (BigInteger X, BigInteger Y) Multiply(BigInteger scalar, (BigInteger X, BigInteger Y) point)
    {
        var result = (X: BigInteger.One, Y: BigInteger.One, Z: BigInteger.Zero);
        for (var bit = (int)scalar.GetBitLength() - 1; bit >= 0; bit--)
        {
            result = Double(result);
            if (!(scalar >> bit).IsEven)
            {
                result = Add(result, point);
            }
        }

        if (result.Z.IsZero)
        {
            throw new CryptographicException("nonce multiple is the point at infinity");
        }

        var zInverse = ModInverse(result.Z, _p);
        var zInverse2 = Mod(zInverse * zInverse);
        return (Mod(result.X * zInverse2), Mod(result.Y * zInverse2 * zInverse));
    }

    // Doubling on y^2 = x^3 - 3x + b.
    private static (BigInteger X, BigInteger Y, BigInteger Z) Double((BigInteger X, BigInteger Y, BigInteger Z) a)
    {
        if (a.Z.IsZero || a.Y.IsZero)
        {
            return (BigInteger.One, BigInteger.One, BigInteger.Zero);
        }

        var delta = Mod(a.Z * a.Z);
        var gamma = Mod(a.Y * a.Y);
        var beta = Mod(a.X * gamma);
        var alpha = Mod(3 * (a.X - delta) * (a.X + delta));
        var x = Mod((alpha * alpha) - (8 * beta));
        var z = Mod(((a.Y + a.Z) * (a.Y + a.Z)) - gamma - delta);
        var y = Mod((alpha * ((4 * beta) - x)) - (8 * gamma * gamma));
        return (x, y, z);
    }

    // Adds an affine point (Z = 1) to a Jacobian one.
    private static (BigInteger X, BigInteger Y, BigInteger Z) Add((BigInteger X, BigInteger Y, BigInteger Z) a, (BigInteger X, BigInteger Y) b)
    {
        if (a.Z.IsZero)
        {
            return (b.X, b.Y, BigInteger.One);
        }

        var z2 = Mod(a.Z * a.Z);
        var u2 = Mod(b.X * z2);
        var s2 = Mod(b.Y * z2 * a.Z);
        var h = Mod(u2 - a.X);
        var r = Mod(s2 - a.Y);
        if (h.IsZero)
        {
            return r.IsZero ? Double(a) : (BigInteger.One, BigInteger.One, BigInteger.Zero);
        }

        var h2 = Mod(h * h);
        var h3 = Mod(h2 * h);
        var u1h2 = Mod(a.X * h2);
        var x = Mod((r * r) - h3 - (2 * u1h2));
        var y = Mod((r * (u1h2 - x)) - (a.Y * h3));
        return (x, y, Mod(a.Z * h));
    }
}
